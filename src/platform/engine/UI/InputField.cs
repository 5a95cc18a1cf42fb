namespace Pawnstorm.Engine.UI;

/// <summary>
/// A one-line text field. A press focuses it; typed characters, paste and backspace edit it while it has the
/// focus; Enter or a press elsewhere ends the edit. The text never exceeds <see cref="CharacterLimit"/> UTF-16 units.
/// It shows its text through <see cref="TextLabel"/> and, while empty, its <see cref="Placeholder"/>.
/// </summary>
public sealed class InputField : Behaviour
{
    private string value = "";

    /// <summary>Largest number of UTF-16 code units; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public Label? TextLabel { get; set; }
    public Graphic? Placeholder { get; set; }
    public bool IsFocused { get; private set; }
    public bool IsInteractable { get; set; } = true;

    /// <summary>Raised with the new text after each edit by the player.</summary>
    public event Action<string>? ValueChanged;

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
    /// Inserts typed or pasted text at the end, dropping control characters, unpaired surrogates and what passes
    /// the limit.
    /// </summary>
    public void Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        var clean = new System.Text.StringBuilder(typed.Length);
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                clean.Append(c).Append(typed[++i]);
                continue;
            }
            // Control characters and halves of a character cannot be shown or stored.
            if (!char.IsControl(c) && !char.IsSurrogate(c)) clean.Append(c);
        }
        if (clean.Length == 0) return;
        var next = Clip(value + clean);
        if (next == value) return;
        value = next;
        Refresh();
        ValueChanged?.Invoke(value);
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
    }
}
