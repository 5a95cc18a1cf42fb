using Pawnstorm.Engine.Audio;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Art;

/// <summary>Makes the art set from the drawing and sound code; every picture is drawn once per process.</summary>
internal static class ArtFactory
{
    public static ArtSet Create()
    {
        var white = new Sprite[6];
        var black = new Sprite[6];
        var avatars = new Sprite[AvatarArt.Count];
        var widgets = new Sprite[WidgetArt.All.Length];
        var icons = new Sprite[IconArt.All.Length];
        Sprite light = null!, dark = null!, marker = null!;
        AudioClip click = null!, tock = null!, jingle = null!;
        // Pictures and sounds are independent of each other, so they are made side by side; the longest go first.
        var jobs = new List<Action>
        {
            () => jingle = SoundArt.Jingle(),
            () => tock = SoundArt.Tock(),
            () => click = SoundArt.Click(),
        };
        for (int i = 0; i < widgets.Length; i++) { int k = i; jobs.Add(() => widgets[k] = WidgetArt.Draw(k)); }
        for (int i = 0; i < 6; i++)
        {
            int k = i;
            jobs.Add(() => white[k] = PieceArt.Draw(k, white: true));
            jobs.Add(() => black[k] = PieceArt.Draw(k, white: false));
        }
        for (int i = 0; i < avatars.Length; i++) { int k = i; jobs.Add(() => avatars[k] = AvatarArt.Draw(k)); }
        for (int i = 0; i < icons.Length; i++) { int k = i; jobs.Add(() => icons[k] = IconArt.Draw(k)); }
        jobs.Add(() => light = BoardArt.Square("light-square", Palette.LightSquare));
        jobs.Add(() => dark = BoardArt.Square("dark-square", Palette.DarkSquare));
        jobs.Add(() => marker = BoardArt.Marker());
        Parallel.For(0, jobs.Count, i => jobs[i]());

        // The float canvases behind the pictures are large and now garbage: hand their memory back before the game settles.
        GC.Collect();

        var sprites = new Dictionary<string, Sprite>();
        foreach (var s in widgets.Concat(icons)) sprites.Add(s.name, s);
        return new ArtSet
        {
            WhitePieces = white,
            BlackPieces = black,
            LightSquare = light,
            DarkSquare = dark,
            TargetMarker = marker,
            Avatars = avatars,
            ButtonClip = click,
            PieceClip = tock,
            FinishClip = jingle,
            Sprites = sprites,
        };
    }
}
