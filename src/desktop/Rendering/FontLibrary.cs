using System.Numerics;
using Raylib_cs;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// Font atlases of the system's typeface, one per pixel size and weight, made when first asked for. Text is
/// crispest drawn at the atlas's own size; a scaled element (an opening animation) draws a near atlas scaled.
/// Atlases hold ASCII, the typographic marks and the chess symbols and every other character the game has shown
/// so far: text with a new character (an accented name, a name in another script) adds it, and the atlases are
/// made again with it, so each atlas is no bigger than what the window shows. Once an atlas is on the graphics
/// card, the glyphs' own pictures are let go: drawing reads only the atlas.
/// Without a font file the library falls back to the small built-in font, after one log line.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private const int MaxAtlases = 24;
    private const int MaxCodepoints = 4096;

    private readonly HashSet<int> known;
    private int[] codepoints;

    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly Dictionary<(bool Bold, int Pixels), (Font Font, long LastUsed)> atlases = new();
    private readonly Dictionary<(bool Bold, int Pixels), Rasterized> rasterized = new();
    private long uses;

    // An atlas drawn on the CPU ahead of time, to be put on the graphics card when first asked for.
    private readonly unsafe struct Rasterized(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int[] codepoints)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Image Atlas { get; } = atlas;
        public int Count { get; } = count;
        public int[] Codepoints { get; } = codepoints;
    }

    private const int GlyphPadding = 4; // what raylib's own loading leaves around each glyph

    public FontLibrary(FontLocator.Result located)
    {
        regularPath = located.Regular;
        boldPath = located.Bold;
        codepoints = BuildCodepoints();
        known = new HashSet<int>(codepoints);
    }

    /// <summary>Makes sure the atlases will hold every character of the text.</summary>
    public void Cover(string text)
    {
        if (regularPath is null) return;
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int c;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) c = char.ConvertToUtf32(text[i], text[++i]);
            else if (char.IsSurrogate(text[i])) continue;
            else c = text[i];
            if (c < 0x20 || known.Contains(c)) continue;
            if (known.Count >= MaxCodepoints) break;
            known.Add(c);
            added = true;
        }
        if (!added) return;
        codepoints = known.Order().ToArray();
        foreach (var (_, entry) in atlases) Unload(entry.Font);
        atlases.Clear();
        FreeRasterized();
    }

    /// <summary>Whether the atlases hold the character.</summary>
    public bool Covers(int codepoint) => known.Contains(codepoint);

    /// <summary>Spacing between letters, in pixels at the atlas's size.</summary>
    public const float Spacing = 0f;

    /// <summary>
    /// Draws the atlases for these sizes on the CPU, on any thread, before the window exists: putting each on the
    /// graphics card when it is first asked for is then all that is left. Call before the first <see cref="Get"/>.
    /// </summary>
    public unsafe void Rasterize(IEnumerable<(bool Bold, float Pixels)> wanted)
    {
        if (regularPath is null) return;
        var files = new Dictionary<string, byte[]>();
        foreach (var (bold, pixels) in wanted)
        {
            var key = Key(bold, pixels);
            if (rasterized.ContainsKey(key)) continue;
            var path = key.Bold ? boldPath! : regularPath;
            try
            {
                if (!files.TryGetValue(path, out var bytes)) files[path] = bytes = File.ReadAllBytes(path);
                fixed (byte* data = bytes)
                fixed (int* points = codepoints)
                {
                    var glyphs = Raylib.LoadFontData(data, bytes.Length, key.Pixels, points, codepoints.Length, FontType.Default);
                    if (glyphs == null) continue;
                    Rectangle* recs;
                    var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, key.Pixels, GlyphPadding, 0);
                    rasterized[key] = new Rasterized(glyphs, recs, atlas, codepoints.Length, codepoints);
                }
            }
            catch (IOException) { } // loaded the ordinary way when asked for, which reports the problem
            catch (UnauthorizedAccessException) { }
        }
    }

    private (bool Bold, int Pixels) Key(bool bold, float pixels) => (bold && boldPath is not null, Math.Clamp((int)MathF.Round(pixels), 6, 400));

    /// <summary>The atlas to draw text of this size with, and the size to draw it at.</summary>
    public Font Get(bool bold, float pixels)
    {
        if (regularPath is null) return Raylib.GetFontDefault();
        var key = Key(bold, pixels);
        int size = key.Pixels;
        uses++;
        if (atlases.TryGetValue(key, out var entry))
        {
            atlases[key] = (entry.Font, uses);
            return entry.Font;
        }
        if (atlases.Count >= MaxAtlases) DropOldest();
        Font font;
        if (rasterized.Remove(key, out var ready) && ready.Codepoints == codepoints) font = Upload(ready, size);
        else font = Load(key.Item1 ? boldPath! : regularPath, size);
        atlases[key] = (font, uses);
        return font;
    }

    /// <summary>Width and height of one line of text.</summary>
    public static Vector2 Measure(Font font, string text, float pixels) => Raylib.MeasureTextEx(font, text, pixels, Spacing);

    private unsafe Font Load(string path, int size) => Finish(Raylib.LoadFontEx(path, size, codepoints, codepoints.Length));

    private static unsafe Font Upload(Rasterized ready, int size)
    {
        var texture = Raylib.LoadTextureFromImage(ready.Atlas);
        Raylib.UnloadImage(ready.Atlas);
        return Finish(new Font { BaseSize = size, GlyphCount = ready.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = ready.Recs, Glyphs = ready.Glyphs });
    }

    private static unsafe Font Finish(Font font)
    {
        if (font.GlyphCount == 0 || font.Texture.Id == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default; // unloading the font later frees nothing twice
        }
        // Blank glyphs other than the plain space load with no advance; give them a space's width.
        int space = Raylib.GetGlyphIndex(font, ' ');
        float spaceAdvance = font.Glyphs[space].AdvanceX;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int value = font.Glyphs[i].Value;
            if (value is 0xA0 or 0x2007 or 0x2009 or 0x202F && font.Glyphs[i].AdvanceX == 0)
                font.Glyphs[i].AdvanceX = value == 0x2009 || value == 0x202F ? (int)(spaceAdvance * 0.6f) : (int)spaceAdvance;
        }
        return font;
    }

    private void DropOldest()
    {
        var oldest = atlases.MinBy(kv => kv.Value.LastUsed);
        Unload(oldest.Value.Font);
        atlases.Remove(oldest.Key);
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        // Spaces and marks that numbers and messages use in common cultures.
        list.AddRange(new[] { 0xA0, 0xA9, 0xB7, 0xD7, 0x2007, 0x2009, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x202F, 0x20AC, 0x2190, 0x2192, 0x2713, 0x2715 });
        for (int c = 0x2654; c <= 0x265F; c++) list.Add(c); // chess symbols
        return list.ToArray();
    }

    public unsafe void Dispose()
    {
        foreach (var (_, entry) in atlases) Unload(entry.Font);
        atlases.Clear();
        FreeRasterized();
    }

    private unsafe void FreeRasterized()
    {
        foreach (var (_, ready) in rasterized)
        {
            Raylib.UnloadImage(ready.Atlas);
            Raylib.UnloadFontData(ready.Glyphs, ready.Count);
            Raylib.MemFree(ready.Recs);
        }
        rasterized.Clear();
    }
}
