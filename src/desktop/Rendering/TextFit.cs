using System.Globalization;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// Keeps laid-out text inside its box: a line too wide is shortened with an ellipsis, and lines beyond what the box
/// holds are dropped, the last one kept ending with the ellipsis. Text is cut only between whole characters as a
/// reader sees them (a letter with its accents, an emoji, a surrogate pair), so no script is cut mid-character.
/// </summary>
public static class TextFit
{
    /// <summary>The mark of shortened text.</summary>
    public const string Ellipsis = "\u2026";

    /// <summary>How many lines of text fit a box of this height; at least one.</summary>
    public static int LinesThatFit(float boxHeight, float fontSize, float lineHeight)
        => boxHeight <= fontSize || lineHeight <= 0 ? 1 : 1 + (int)((boxHeight - fontSize) / lineHeight);

    /// <summary>Cuts the lines down to <paramref name="maxLines"/> and each to <paramref name="maxWidth"/>.</summary>
    public static void Clamp(List<string> lines, int maxLines, float maxWidth, Func<string, float> measure)
    {
        if (lines.Count > maxLines)
        {
            int last = Math.Max(1, maxLines) - 1;
            lines[last] = Shorten(lines[last].TrimEnd() + Ellipsis, maxWidth, measure, alwaysMark: true);
            lines.RemoveRange(last + 1, lines.Count - last - 1);
        }
        for (int i = 0; i < lines.Count; i++)
            if (measure(lines[i]) > maxWidth) lines[i] = Shorten(lines[i], maxWidth, measure);
    }

    /// <summary>
    /// The text when it fits the width; otherwise its longest start that fits with the ellipsis after it (trailing
    /// spaces dropped), or the ellipsis alone.
    /// </summary>
    public static string Shorten(string text, float maxWidth, Func<string, float> measure) => Shorten(text, maxWidth, measure, alwaysMark: false);

    private static string Shorten(string text, float maxWidth, Func<string, float> measure, bool alwaysMark)
    {
        if (measure(text) <= maxWidth) return text;
        if (alwaysMark && text.EndsWith(Ellipsis, StringComparison.Ordinal)) text = text[..^Ellipsis.Length];
        // Where each character as a reader sees it starts; a cut lands only there.
        var starts = StringInfo.ParseCombiningCharacters(text);
        int low = 0, high = starts.Length;
        // The widest start of `mid` whole characters that fits with the ellipsis: widths grow with the count.
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (measure(Cut(text, starts, mid)) <= maxWidth) low = mid;
            else high = mid - 1;
        }
        return Cut(text, starts, low);
    }

    private static string Cut(string text, int[] starts, int count)
        => count <= 0 ? Ellipsis : (count >= starts.Length ? text : text[..starts[count]]).TrimEnd() + Ellipsis;
}
