namespace Pawnstorm.Desktop.Rendering;

/// <summary>Breaks text into lines that fit a width: at line breaks, then between words; a word too long stays whole.</summary>
public static class TextLayout
{
    public static void Wrap(string text, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
    }
}
