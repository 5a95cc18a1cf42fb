using System.Text;

namespace Pawnstorm.Session;

/// <summary>
/// Fixed-capacity text in networked words: word 0 holds the number of characters stored (0 to capacity), word 1 a
/// 32-bit hash of them, then one Unicode code point per word (UTF-32). Words after the stored number are not read.
/// Writing keeps at most the first <c>capacity</c> code points; an empty or absent text stores 0 in words 0 and 1.
/// </summary>
public static class NetworkText
{
    /// <summary>Writes the text and returns what was stored (the text, possibly shortened).</summary>
    public static string Write(Span<int> words, int capacity, string? text)
    {
        words.Clear();
        if (string.IsNullOrEmpty(text)) return "";
        int count = 0, end = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (count == capacity) break;
            words[2 + count] = rune.Value;
            end += rune.Utf16SequenceLength;
            count++;
        }
        words[0] = count;
        words[1] = Hash(words.Slice(2, count));
        // A text that fits is stored whole and returned as it is; only a shortened one makes a new string. Invalid
        // UTF-16 (a lone surrogate) enumerates as U+FFFD, so it is rebuilt from the words to say what was stored.
        bool exact = end == text.Length && !HasLoneSurrogate(text);
        return exact ? text : Read(words, capacity);
    }

    /// <summary>
    /// Reads the text. Words that hold no valid code point read as U+FFFD; a stored number out of range is cut to
    /// the capacity, so words from another device never make the reader fail.
    /// </summary>
    public static string Read(ReadOnlySpan<int> words, int capacity)
    {
        int count = Math.Clamp(words[0], 0, capacity);
        if (count == 0) return "";
        var text = new StringBuilder(count);
        for (int i = 0; i < count; i++)
        {
            int value = words[2 + i];
            text.Append(Rune.IsValid(value) ? new Rune(value).ToString() : "\uFFFD");
        }
        return text.ToString();
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    /// <summary>FNV-1a over the code point words; the same on every device.</summary>
    public static int Hash(ReadOnlySpan<int> codePoints)
    {
        uint hash = 2166136261;
        foreach (int cp in codePoints)
        {
            for (int shift = 0; shift < 32; shift += 8)
            {
                hash ^= (byte)(cp >> shift);
                hash *= 16777619;
            }
        }
        return unchecked((int)hash);
    }
}
