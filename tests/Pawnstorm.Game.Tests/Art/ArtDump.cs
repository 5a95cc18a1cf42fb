/*
 * Times the drawing of the game's art and writes it out as PNG and WAV files for a person to look
 * at and listen to; it asserts nothing. ArtDumpFact skips the run unless the environment variable
 * names a folder. WritePictures then reports timings and memory to the test output, saves each
 * sprite and clip under its own name, and adds sheets composed by PieceSheet and KitSheet. It
 * fails only if something on the way throws.
 */
using System.Diagnostics;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Xunit.Abstractions;

namespace Pawnstorm.Game.Tests.Art;

/// <summary>A fact that runs only when PAWNSTORM_ART_DIR names a folder to write the pictures into.</summary>
public sealed class ArtDumpFactAttribute : FactAttribute
{
    /// <summary>
    /// The variable is read when the attribute is constructed, so it must be set before the test
    /// runner starts. A Skip left null lets the test run, and an empty value counts as unset.
    /// </summary>
    public ArtDumpFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ArtDump.DirectoryVariable)))
            Skip = $"Set {ArtDump.DirectoryVariable} to a folder to write the art as PNG files.";
    }
}

/// <summary>Writes every picture, and sheets of them as the board shows them, as PNG files to look at.</summary>
public class ArtDump(ITestOutputHelper output)
{
    public const string DirectoryVariable = "PAWNSTORM_ART_DIR";

    [ArtDumpFact]
    public void WritePictures()
    {
        string dir = Environment.GetEnvironmentVariable(DirectoryVariable)!;
        Directory.CreateDirectory(dir);
        // Started before Shared is read, so that any work the first read causes is included in the
        // time.
        var clock = Stopwatch.StartNew();
        var art = ArtSet.Shared;
        output.WriteLine($"Art set made in {clock.ElapsedMilliseconds} ms (first, with start-up costs)");
        for (int i = 0; i < 3; i++)
        {
            clock.Restart();
            // The result is thrown away; only the time counts, now that start-up costs are paid.
            ArtFactory.Create();
            output.WriteLine($"Art set made again in {clock.ElapsedMilliseconds} ms");
        }

        // t runs over 12 pieces: t % 6 picks the kind and t < 6 the side, so t = 8 draws kind 2 of
        // the second side.
        Time("pieces", () => { for (int t = 0; t < 12; t++) PieceArt.Draw(t % 6, t < 6); });
        Time("avatars", () => { for (int i = 0; i < AvatarArt.Count; i++) AvatarArt.Draw(i); });
        for (int i = 0; i < WidgetArt.All.Length; i++) { int k = i; Time(WidgetArt.All[k].Name, () => WidgetArt.Draw(k)); }
        Time("icons", () => { for (int i = 0; i < IconArt.All.Length; i++) IconArt.Draw(i); });
        Time("sounds", () => { SoundArt.Click(); SoundArt.Tock(); SoundArt.Jingle(); SoundArt.Tick(); });

        // Pixels holds four bytes a pixel, so its length is already the size in bytes. Summing as
        // long keeps the total from overflowing an int.
        long board = art.WhitePieces.Concat(art.BlackPieces).Append(art.LightSquare).Append(art.DarkSquare).Append(art.TargetMarker)
            .Sum(s => (long)s.Texture.Pixels.Length);
        output.WriteLine($"a start on the board draws {board / 1024.0 / 1024.0:F1} MiB of pictures; the rest is drawn on first use");
        long bytes = art.WhitePieces.Concat(art.BlackPieces).Concat(art.Avatars).Concat(art.Sprites.Values)
            .Append(art.LightSquare).Append(art.DarkSquare).Append(art.TargetMarker).Sum(s => (long)s.Texture.Pixels.Length);
        long samples = art.ButtonClip.Samples.Length + art.PieceClip.Samples.Length + art.FinishClip.Samples.Length + art.TickClip.Samples.Length;
        // Each sample takes two bytes, hence the factor of 2.
        output.WriteLine($"pictures hold {bytes / 1024.0 / 1024.0:F1} MiB, sounds {samples * 2 / 1024.0:F0} KiB");

        // Names become file names, so two sprites with one name would overwrite each other;
        // KitTests checks that names are unique across this same set.
        foreach (var s in art.WhitePieces.Concat(art.BlackPieces).Concat(art.Avatars).Concat(art.Sprites.Values)
                     .Append(art.LightSquare).Append(art.DarkSquare).Append(art.TargetMarker))
            PngWriter.Write(Path.Combine(dir, s.Name + ".png"), s.Texture);

        foreach (var clip in new[] { art.ButtonClip, art.PieceClip, art.FinishClip, art.TickClip })
            WriteWav(Path.Combine(dir, clip.Name + ".wav"), clip);
        PngWriter.Write(Path.Combine(dir, "sheet-pieces.png"), PieceSheet(art, 120));
        PngWriter.Write(Path.Combine(dir, "sheet-pieces-small.png"), PieceSheet(art, 60));
        var kit = KitSheet(art);
        PngWriter.Write(Path.Combine(dir, "sheet-kit.png"), kit);
        PngWriter.Write(Path.Combine(dir, "sheet-kit-half.png"), Pictures.Shrink(kit, kit.Width / 2, kit.Height / 2));
    }

    /// <summary>
    /// Writes a 44-byte header and then the samples, replacing any file already there. The header
    /// declares 16-bit values, so the elements of Samples must be two bytes wide for the sizes to
    /// agree.
    /// </summary>
    private static void WriteWav(string path, Pawnstorm.Engine.Audio.AudioClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = clip.Samples.Length * 2;
        // The u8 literals go out as bare bytes, whereas a string would get a length prefix and
        // spoil the header. The size field leaves out its own 8 bytes: 4 for WAVE, 24 for the
        // format chunk and 8 for the data header give 36, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels); w.Write(clip.SampleRate);
        // Bytes per second, bytes per frame over all channels, then bits per sample. All three
        // follow from two-byte samples and must change together.
        w.Write(clip.SampleRate * clip.Channels * 2); w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var v in clip.Samples) w.Write(v);
    }

    private void Time(string what, Action draw)
    {
        var clock = Stopwatch.StartNew();
        draw();
        output.WriteLine($"{what}: {clock.Elapsed.TotalMilliseconds:F1} ms on one thread");
    }

    /// <summary>The widget kit laid out on the reference canvas as a menu screen might use it.</summary>
    private static Texture KitSheet(ArtSet art)
    {
        var sheet = Pictures.Solid(1080, 1920, Palette.Background);
        // An unknown name makes FindSprite return null, so a renamed sprite stops the dump with an
        // exception here. Later pictures cover earlier ones, so backgrounds must be put down
        // first.
        void Put(string name, int x, int y) => Pictures.Over(sheet, art.FindSprite(name)!.Texture, x, y);
        Put("pill", 40, 40);
        Pictures.Over(sheet, Pictures.Shrink(art.FindSprite("coin")!.Texture, 80, 80), 50, 48);
        Pictures.Over(sheet, Pictures.Shrink(art.Avatars[1].Texture, 160, 160), 880, 20);
        Put("panel", 60, 220);
        for (int i = 0; i < 3; i++) Put(new[] { "button-primary", "button-secondary", "button-gold" }[i], 180, 300 + i * 200);
        Put("field", 180, 920);
        Put("panel-row", 60, 1090);
        Pictures.Over(sheet, Pictures.Shrink(art.Avatars[0].Texture, 160, 160), 80, 1110);
        Put("bar-track", 300, 1250);
        Put("bar-fill", 300, 1250);
        Put("button-danger", 180, 1320);
        for (int i = 0; i < 5; i++) Put("button-round", 100 + i * 180, 1520);
        Put("bar", 0, 1700);
        string[] bottom = ["icon-home", "icon-settings", "icon-store", "icon-sound", "icon-privacy"];
        for (int i = 0; i < bottom.Length; i++) Put(bottom[i], 120 + i * 190, 1760);
        string[] round = ["icon-pause", "icon-close", "icon-play", "icon-back", "icon-sound-off"];
        // Uses the same step of 180 as the round buttons, shifted by 20 and 15, so each icon lands
        // on its button. The two loops must change together.
        for (int i = 0; i < round.Length; i++) Put(round[i], 120 + i * 180, 1535);
        return sheet;
    }

    /// <summary>Both colours of every piece on both squares, each cell <paramref name="cell"/> pixels wide, with markers on the last row.</summary>
    private static Texture PieceSheet(ArtSet art, int cell)
    {
        // For a cell of 120 this gives 105, which leaves an offset of 15 / 2 = 7 after integer
        // division.
        int piece = (int)MathF.Round(cell * 1.05f / 1.2f);
        var sheet = new Texture(cell * 6, cell * 5);
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 6; col++)
            {
                bool light = (row + col) % 2 == 0;
                var sq = Pictures.Shrink((light ? art.LightSquare : art.DarkSquare).Texture, cell, cell);
                Pictures.Over(sheet, sq, col * cell, row * cell);
                int off = (cell - piece) / 2;
                if (row < 4)
                {
                    // Even rows show white pieces and odd rows black; the column is the index into
                    // the set.
                    var set = row % 2 == 0 ? art.WhitePieces : art.BlackPieces;
                    Pictures.Over(sheet, Pictures.Shrink(set[col].Texture, piece, piece), col * cell + off, row * cell + off);
                }
                else
                {
                    // In the marker row only odd columns hold a piece, so the marker is seen both
                    // on empty squares and over a piece. It is drawn last to stay on top; for a
                    // cell of 120 it is 76 wide and starts 22 in.
                    if (col % 2 == 1) Pictures.Over(sheet, Pictures.Shrink(art.BlackPieces[col].Texture, piece, piece), col * cell + off, row * cell + off);
                    int m = (int)MathF.Round(cell * 0.4f * 1.9f / 1.2f);
                    Pictures.Over(sheet, Pictures.Shrink(art.TargetMarker.Texture, m, m), col * cell + (cell - m) / 2, row * cell + (cell - m) / 2);
                }
            }
        return sheet;
    }
}
