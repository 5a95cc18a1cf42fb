using Pawnstorm.Engine.Audio;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Art;

/// <summary>
/// Makes the art set. This first version draws plain discs and squares and short tones; the drawn piece set,
/// avatars and synthesised sounds replace it.
/// </summary>
internal static class ArtFactory
{
    public static ArtSet Create()
    {
        var white = new Sprite[6];
        var black = new Sprite[6];
        for (int i = 0; i < 6; i++)
        {
            white[i] = Disc($"white-{i}", 96, 0xF2, 0xEE, 0xE4, 28 + i * 6);
            black[i] = Disc($"black-{i}", 96, 0x22, 0x22, 0x28, 28 + i * 6);
        }
        var avatars = new Sprite[8];
        for (int i = 0; i < avatars.Length; i++)
            avatars[i] = Disc($"avatar-{i}", 128, (byte)(40 + i * 25), (byte)(200 - i * 20), (byte)(90 + i * 15), 60);
        return new ArtSet
        {
            WhitePieces = white,
            BlackPieces = black,
            LightSquare = Square("light-square", 120, 0xEE, 0xE2, 0xC6),
            DarkSquare = Square("dark-square", 120, 0x7A, 0x94, 0x6E),
            TargetMarker = Disc("target-marker", 64, 0x30, 0x30, 0x30, 14),
            Avatars = avatars,
            ButtonClip = Tone("button", 1200, 0.05f),
            PieceClip = Tone("piece", 300, 0.08f),
            FinishClip = Tone("finish", 660, 0.6f),
            Sprites = new Dictionary<string, Sprite>(),
        };
    }

    private static Sprite Disc(string name, int size, byte r, byte g, byte b, int radius)
    {
        var t = new Texture(size, size);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = Math.Clamp(radius + 0.5f - d, 0f, 1f);
                int o = (y * size + x) * 4;
                t.Pixels[o] = r; t.Pixels[o + 1] = g; t.Pixels[o + 2] = b; t.Pixels[o + 3] = (byte)(a * 255);
            }
        return new Sprite(name, t);
    }

    private static Sprite Square(string name, int size, byte r, byte g, byte b)
    {
        var t = new Texture(size, size);
        for (int i = 0; i < size * size; i++)
        {
            t.Pixels[i * 4] = r; t.Pixels[i * 4 + 1] = g; t.Pixels[i * 4 + 2] = b; t.Pixels[i * 4 + 3] = 255;
        }
        return new Sprite(name, t);
    }

    private static AudioClip Tone(string name, float hz, float seconds)
    {
        const int rate = 44100;
        var samples = new short[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float env = 1f - i / (float)samples.Length;
            samples[i] = (short)(MathF.Sin(2 * MathF.PI * hz * i / rate) * env * 8000);
        }
        return new AudioClip(name, samples, rate);
    }
}
