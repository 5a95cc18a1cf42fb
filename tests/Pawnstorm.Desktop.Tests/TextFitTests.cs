using System.Globalization;
using Pawnstorm.Desktop.Rendering;
using Pawnstorm.Engine.UI;

namespace Pawnstorm.Desktop.Tests;

public class TextFitTests
{
    // Every character a reader sees is 10 units wide, however many UTF-16 units it takes.
    private static float Width(string s) => new StringInfo(s).LengthInTextElements * 10f;

    [Theory]
    [InlineData("Ann", 100f, "Ann")]                             // fits: unchanged
    [InlineData("Alexandrina", 100f, "Alexandri…")]              // ten characters' room: nine and the mark
    [InlineData("Anna Maria", 60f, "Anna…")]                     // no space left before the mark
    [InlineData("Władysława", 50f, "Wład…")]
    [InlineData("Ельжбета-Кристина", 80f, "Ельжбет…")]
    [InlineData("سلطانة الأميرة", 60f, "سلطان…")]
    [InlineData("王小明同学你好", 40f, "王小明…")]
    [InlineData("A", 5f, "…")]                                   // not even one character: the mark alone
    public void Shorten_CutsToTheWidthWithAnEllipsis(string text, float width, string expected)
    {
        var shortened = TextFit.Shorten(text, width, Width);

        Assert.Equal(expected, shortened);
        Assert.True(Width(shortened) <= width || shortened == TextFit.Ellipsis);
    }

    [Theory]
    [InlineData("👩‍👩‍👧‍👦👨‍🚀🐉🐉", 30f, "👩‍👩‍👧‍👦👨‍🚀…")] // joined emoji stay whole
    [InlineData("e\u0301e\u0301e\u0301e\u0301", 30f, "e\u0301e\u0301…")] // a letter keeps its accent
    [InlineData("𝔄𝔅ℭ𝔇𝔈", 30f, "𝔄𝔅…")]                    // surrogate pairs stay paired
    public void Shorten_CutsOnlyBetweenWholeCharacters(string text, float width, string expected)
    {
        var shortened = TextFit.Shorten(text, width, Width);

        Assert.Equal(expected, shortened);
        // Encoding refuses a lone half of a surrogate pair.
        var strict = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true);
        Assert.Equal(shortened, strict.GetString(strict.GetBytes(shortened)));
    }

    [Theory]
    [InlineData(new[] { "one", "two", "three" }, 3, 100f, new[] { "one", "two", "three" })]
    [InlineData(new[] { "one", "two", "three" }, 2, 100f, new[] { "one", "two…" })]
    [InlineData(new[] { "one", "two", "three" }, 2, 30f, new[] { "one", "tw…" })]
    [InlineData(new[] { "Supercalifragilistic", "word" }, 3, 60f, new[] { "Super…", "word" })] // one word too wide alone
    [InlineData(new[] { "a", "b" }, 0, 100f, new[] { "a…" })]                                  // a box lower than a line keeps one
    public void Clamp_KeepsLinesInTheBox(string[] lines, int maxLines, float width, string[] expected)
    {
        var list = lines.ToList();

        TextFit.Clamp(list, maxLines, width, Width);

        Assert.Equal(expected, list);
    }

    [Theory]
    [InlineData(40f, 40f, 46f, 1)]
    [InlineData(85f, 40f, 46f, 1)]
    [InlineData(86f, 40f, 46f, 2)]
    [InlineData(10f, 40f, 46f, 1)]
    public void LinesThatFit_CountsWholeLines(float box, float font, float line, int expected)
        => Assert.Equal(expected, TextFit.LinesThatFit(box, font, line));

    [Theory]
    [InlineData("Alexandrina Maria", TextOverflow.Ellipsis, 5, new[] { "Alexandri…" })] // one line, however tall the box
    [InlineData("Alexandrina Maria", TextOverflow.Wrap, 5, new[] { "Alexandri…", "Maria" })] // each line in the width
    [InlineData("one two three", TextOverflow.Wrap, 2, new[] { "one two", "three" })]
    [InlineData("one two three four", TextOverflow.Wrap, 1, new[] { "one two…" })]  // the box holds one line
    public void LineCache_FitsTheTextToItsBox(string text, TextOverflow overflow, int maxLines, string[] expected)
    {
        var cache = new TextLineCache();

        var lines = cache.Get(text, 100f, 1, 20f, overflow, maxLines, Width);

        Assert.Equal(expected, lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.True(l.Width <= 100f));
    }
}
