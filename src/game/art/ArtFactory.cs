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
        Parallel.For(0, 12, i =>
        {
            if (i < 6) white[i] = PieceArt.Draw(i, white: true);
            else black[i - 6] = PieceArt.Draw(i - 6, white: false);
        });
        var avatars = new Sprite[8];
        for (int i = 0; i < avatars.Length; i++) avatars[i] = BoardArt.Square($"avatar-{i}", new Color(i / 8f, 0.5f, 0.5f));
        return new ArtSet
        {
            WhitePieces = white,
            BlackPieces = black,
            LightSquare = BoardArt.Square("light-square", Palette.LightSquare),
            DarkSquare = BoardArt.Square("dark-square", Palette.DarkSquare),
            TargetMarker = BoardArt.Marker(),
            Avatars = avatars,
            ButtonClip = new AudioClip("button", new short[100], 44100),
            PieceClip = new AudioClip("piece", new short[100], 44100),
            FinishClip = new AudioClip("finish", new short[100], 44100),
            Sprites = new Dictionary<string, Sprite>(),
        };
    }
}
