using System.Globalization;
using System.Text;

namespace Pawnstorm.Protocol;

/// <summary>
/// The rule for session names, applied by the library before it sends a start and by the server on receipt:
/// 1 to 32 characters (code points), letters, marks, digits, punctuation, symbols and plain spaces only, no
/// leading or trailing space. Names are compared after normalisation to form C.
/// </summary>
public static class SessionName
{
    public const int MaxLength = 32;

    /// <summary>The normalised name, or null with the reason it is refused.</summary>
    public static string? Normalize(string name, out string? error)
    {
        error = null;
        string normalized;
        try { normalized = name.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { error = "the session name is not valid text"; return null; }

        int count = 0;
        foreach (var rune in normalized.EnumerateRunes())
        {
            count++;
            if (!Allowed(rune)) { error = "the session name holds a character that is not allowed"; return null; }
        }
        if (count == 0) { error = "the session name is empty"; return null; }
        if (count > MaxLength) { error = $"the session name is longer than {MaxLength} characters"; return null; }
        if (normalized[0] == ' ' || normalized[^1] == ' ') { error = "the session name starts or ends with a space"; return null; }
        return normalized;
    }

    private static bool Allowed(Rune rune)
    {
        if (rune.Value == ' ') return true;
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
                or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber
                or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation
                or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
                or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation
                or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol
                or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol => true,
            _ => false,
        };
    }
}
