using System.Globalization;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Engine.UI;

/// <summary>
/// A one-line text field. A press focuses it; typed characters, paste and backspace edit it while it has the
/// focus; Enter or a press elsewhere ends the edit. The text never exceeds <see cref="CharacterLimit"/> UTF-16 units.
/// It shows its text through <see cref="TextLabel"/>, while empty its <see cref="Placeholder"/>, and how full it is
/// through <see cref="CounterLabel"/>.
/// </summary>
/// <remarks>
/// Text is taken in whole user-perceived characters (grapheme clusters), so a limit never splits a character, an
/// accent from its letter or an emoji sequence. Typing stops at the limit; a paste goes in whole or not at all, so
/// the field never holds a cut-off copy of what the player pasted. Whatever is not taken raises <see cref="Refused"/>.
/// </remarks>
public sealed class InputField : Behaviour
{
    private string value = "";

    /// <summary>Largest number of UTF-16 code units; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public Label? TextLabel { get; set; }
    public Graphic? Placeholder { get; set; }

    /// <summary>Shows "used/limit" in UTF-16 units, in <see cref="FullCounterColor"/> while the field is full.</summary>
    public Label? CounterLabel { get; set; }

    public Color CounterColor { get; set; } = Color.White;
    public Color FullCounterColor { get; set; } = Color.White;

    public bool IsFocused { get; private set; }
    public bool IsInteractable { get; set; } = true;

    /// <summary>Whether the text has reached <see cref="CharacterLimit"/>.</summary>
    public bool IsFull => CharacterLimit > 0 && value.Length >= CharacterLimit;

    /// <summary>Raised with the new text after each edit by the player.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the typed or pasted text that was not taken because it did not fit within the limit.</summary>
    public event Action<string>? Refused;

    /// <summary>Raised with the text when an edit ends.</summary>
    public event Action<string>? EditEnded;

    public string Text
    {
        get => value;
        set
        {
            this.value = Clip(value ?? "");
            Refresh();
        }
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnDisabled()
    {
        if (IsFocused) App.Ui.Focus(null);
    }

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        if (!focused) EditEnded?.Invoke(value);
    }

    /// <summary>
    /// Adds typed text at the end, character by character while each fits whole; control characters and unpaired
    /// surrogates are dropped. What does not fit is refused from the first character that did not fit.
    /// </summary>
    public void Insert(string typed)
    {
        var clean = Clean(typed);
        if (clean.Length == 0) return;
        int taken = 0;
        if (CharacterLimit <= 0) taken = clean.Length;
        else
            foreach (int start in StringInfo.ParseCombiningCharacters(clean).Append(clean.Length).Skip(1))
            {
                if (value.Length + start > CharacterLimit) break;
                taken = start;
            }
        Append(clean[..taken]);
        if (taken < clean.Length) Refused?.Invoke(clean[taken..]);
    }

    /// <summary>Adds pasted text at the end if all of it fits (control characters dropped); otherwise refuses it all.</summary>
    public void Paste(string pasted)
    {
        var clean = Clean(pasted);
        if (clean.Length == 0) return;
        if (CharacterLimit > 0 && value.Length + clean.Length > CharacterLimit)
        {
            Refused?.Invoke(clean);
            return;
        }
        Append(clean);
    }

    /// <summary>Removes the last character (a whole surrogate pair where there is one).</summary>
    public void Backspace()
    {
        if (value.Length == 0) return;
        int cut = value.Length >= 2 && char.IsLowSurrogate(value[^1]) && char.IsHighSurrogate(value[^2]) ? 2 : 1;
        value = value[..^cut];
        Refresh();
        ValueChanged?.Invoke(value);
    }

    // Control characters and halves of a character cannot be shown or stored.
    private static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var clean = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                clean.Append(c).Append(text[++i]);
                continue;
            }
            if (!char.IsControl(c) && !char.IsSurrogate(c)) clean.Append(c);
        }
        return clean.ToString();
    }

    private void Append(string text)
    {
        if (text.Length == 0) return;
        value += text;
        Refresh();
        ValueChanged?.Invoke(value);
    }

    private string Clip(string s)
    {
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit) return s;
        int end = CharacterLimit;
        if (char.IsHighSurrogate(s[end - 1])) end--;
        return s[..end];
    }

    private void Refresh()
    {
        if (TextLabel is not null) TextLabel.Text = value;
        if (Placeholder is not null) Placeholder.Entity.SetActive(value.Length == 0);
        if (CounterLabel is not null)
        {
            CounterLabel.Text = CharacterLimit > 0 ? $"{value.Length}/{CharacterLimit}" : "";
            CounterLabel.Color = IsFull ? FullCounterColor : CounterColor;
        }
    }
}
