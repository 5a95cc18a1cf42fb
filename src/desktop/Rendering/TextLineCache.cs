using System.Text;
using Pawnstorm.Engine.UI;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>One laid-out line of text: its characters, the same as a null-terminated UTF-8 string, and its width.</summary>
public sealed class TextLine
{
    public TextLine(string text, float width)
    {
        Text = text;
        Width = width;
        Utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, Utf8);
    }

    public string Text { get; }

    /// <summary>The text as UTF-8 with a closing zero, as the native side reads it.</summary>
    public byte[] Utf8 { get; }

    /// <summary>Width in pixels at the size it was measured at.</summary>
    public float Width { get; }
}

/// <summary>
/// Text broken into lines that fit a width, measured, and kept from one drawn frame to the next: a label that
/// shows the same text in the same box at the same size is laid out once, not on every frame. What a frame did
/// not use is dropped when the next frame ends.
/// </summary>
public sealed class TextLineCache
{
    private readonly record struct Key(string Text, float MaxWidth, uint FontId, float Size, TextOverflow Overflow, int MaxLines);

    private readonly List<string> scratch = new();
    private Dictionary<Key, TextLine[]> used = new();
    private Dictionary<Key, TextLine[]> previous = new();

    /// <summary>Number of texts laid out since the cache was made; a frame that reuses everything adds none.</summary>
    public long LaidOut { get; private set; }

    /// <summary>
    /// The lines of the text in a box of the width that holds <paramref name="maxLines"/> lines, for the font (an
    /// atlas id) at the size, measured with the function; what does not fit is cut with an ellipsis (<see cref="TextFit"/>).
    /// </summary>
    public TextLine[] Get(string text, float maxWidth, uint fontId, float size, TextOverflow overflow, int maxLines, Func<string, float> measure)
    {
        var key = new Key(text, maxWidth, fontId, size, overflow, maxLines);
        if (used.TryGetValue(key, out var lines)) return lines;
        if (!previous.Remove(key, out lines!))
        {
            if (overflow == TextOverflow.Ellipsis)
            {
                scratch.Clear();
                scratch.Add(text.ReplaceLineEndings(" "));
            }
            else TextLayout.Wrap(text, maxWidth, measure, scratch);
            if (scratch.Count == 0) scratch.Add("");
            TextFit.Clamp(scratch, maxLines, maxWidth, measure);
            lines = new TextLine[scratch.Count];
            for (int i = 0; i < lines.Length; i++) lines[i] = new TextLine(scratch[i], measure(scratch[i]));
            LaidOut++;
        }
        used[key] = lines;
        return lines;
    }

    /// <summary>Ends a drawn frame: what it used is kept for the next; what it did not use goes.</summary>
    public void EndFrame()
    {
        previous.Clear();
        (used, previous) = (previous, used);
    }
}
