using Pawnstorm.Engine.Audio;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Art;

/// <summary>
/// Makes the art set from the drawing and sound code: the board's small pictures and the sounds at once, side by
/// side; the pieces and every other picture are painted when their pixels are first read. Each picture is drawn at
/// most once per set.
/// </summary>
internal static class ArtFactory
{
    public static ArtSet Create()
    {
        var white = new Sprite[6];
        var black = new Sprite[6];
        Sprite light = null!, dark = null!, marker = null!, tint = null!, capture = null!, glow = null!;
        AudioClip click = null!, tock = null!, jingle = null!, tick = null!;
        // Independent of each other, so made side by side; the longest go first.
        var jobs = new List<Action>
        {
            () => jingle = SoundArt.Jingle(),
            () => tock = SoundArt.Tock(),
        };
        for (int i = 0; i < 6; i++)
        {
            int k = i;
            white[k] = Piece(k, white: true);
            black[k] = Piece(k, white: false);
        }
        jobs.Add(() => click = SoundArt.Click());
        jobs.Add(() => tick = SoundArt.Tick());
        jobs.Add(() => marker = BoardArt.Marker());
        jobs.Add(() => light = BoardArt.Square("light-square", Palette.LightSquare));
        jobs.Add(() => dark = BoardArt.Square("dark-square", Palette.DarkSquare));
        jobs.Add(() => capture = BoardArt.CaptureMarker());
        jobs.Add(() => glow = BoardArt.CheckGlow());
        jobs.Add(() => tint = BoardArt.Square("cell-tint", Color.White));
        Parallel.For(0, jobs.Count, i => jobs[i]());

        var avatars = new OnDemandSprite[AvatarArt.Count];
        for (int i = 0; i < avatars.Length; i++) { int k = i; avatars[k] = new OnDemandSprite(AvatarArt.Name(k),
            () => OnDemandSprite.Deferred(AvatarArt.Name(k), AvatarArt.Size, AvatarArt.Size, 100f, () => AvatarArt.Draw(k))); }
        var named = new List<OnDemandSprite>();
        for (int i = 0; i < WidgetArt.All.Length; i++) { int k = i; var (name, w, h, _) = WidgetArt.All[k];
            named.Add(new OnDemandSprite(name, () => OnDemandSprite.Deferred(name, w, h, 100f, () => WidgetArt.Draw(k)))); }
        for (int i = 0; i < IconArt.All.Length; i++) { int k = i; var name = IconArt.All[k].Name;
            named.Add(new OnDemandSprite(name, () => OnDemandSprite.Deferred(name, IconArt.Size, IconArt.Size, 100f, () => IconArt.Draw(k)))); }

        return new ArtSet(white, black, light, dark, marker, (tint, capture, glow), (click, tock, jingle, tick), avatars, named);
    }

    // The pieces' sprites exist at once (scenes hold them); their pixels are painted when first read.
    private static Sprite Piece(int type, bool white)
        => OnDemandSprite.Deferred($"{(white ? "white" : "black")}-{PieceArt.TypeName(type)}", PieceArt.Size, PieceArt.Size,
            PieceArt.Size / PieceArt.WorldSize, () => PieceArt.Draw(type, white));
}
