using System.Numerics;
using Raylib_cs;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// Font atlases of the system's typeface, one per pixel size and weight, made when first asked for. Text is
/// crispest drawn at the atlas's own size; a scaled element (an opening animation) draws a near atlas scaled.
/// Atlases hold Latin, the chess symbols and every other character the game has shown so far: text with a new
/// character (a name typed in another script) adds it, and the atlases are made again with it.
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
    private long uses;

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
    }

    /// <summary>Whether the atlases hold the character.</summary>
    public bool Covers(int codepoint) => known.Contains(codepoint);

    /// <summary>Spacing between letters, in pixels at the atlas's size.</summary>
    public const float Spacing = 0f;

    /// <summary>The atlas to draw text of this size with, and the size to draw it at.</summary>
    public Font Get(bool bold, float pixels)
    {
        if (regularPath is null) return Raylib.GetFontDefault();
        int size = Math.Clamp((int)MathF.Round(pixels), 6, 400);
        var key = (bold && boldPath is not null, size);
        uses++;
        if (atlases.TryGetValue(key, out var entry))
        {
            atlases[key] = (entry.Font, uses);
            return entry.Font;
        }
        if (atlases.Count >= MaxAtlases) DropOldest();
        var font = Load(key.Item1 ? boldPath! : regularPath, size);
        atlases[key] = (font, uses);
        return font;
    }

    /// <summary>Width and height of one line of text.</summary>
    public static Vector2 Measure(Font font, string text, float pixels) => Raylib.MeasureTextEx(font, text, pixels, Spacing);

    private unsafe Font Load(string path, int size)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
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
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2007, 0x2009, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x202F, 0x20AC, 0x2190, 0x2192, 0x2713, 0x2715 });
        for (int c = 0x2654; c <= 0x265F; c++) list.Add(c); // chess symbols
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var (_, entry) in atlases) Unload(entry.Font);
        atlases.Clear();
    }
}
