namespace Pawnstorm.Engine.UI;

/// <summary>
/// A one-line text field. A press focuses it; typed characters, paste and backspace edit it while it has the
/// focus; Enter or a press elsewhere ends the edit. The text never exceeds <see cref="characterLimit"/> UTF-16 units.
/// It shows its text through <see cref="textComponent"/> and, while empty, its <see cref="placeholder"/>.
/// </summary>
public sealed class InputField : Behaviour
{
    private string value = "";

    /// <summary>Largest number of UTF-16 code units; 0 means no limit.</summary>
    public int characterLimit { get; set; }

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public bool isFocused { get; private set; }
    public bool interactable { get; set; } = true;

    /// <summary>Raised with the new text after each edit by the player.</summary>
    public event Action<string>? onValueChanged;

    /// <summary>Raised with the text when an edit ends.</summary>
    public event Action<string>? onEndEdit;

    public string text
    {
        get => value;
        set
        {
            this.value = Clip(value ?? "");
            Refresh();
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        if (isFocused) App.Ui.Focus(null);
    }

    internal void SetFocused(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        if (!focused) onEndEdit?.Invoke(value);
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
        onValueChanged?.Invoke(value);
    }

    /// <summary>Removes the last character (a whole surrogate pair where there is one).</summary>
    public void Backspace()
    {
        if (value.Length == 0) return;
        int cut = value.Length >= 2 && char.IsLowSurrogate(value[^1]) && char.IsHighSurrogate(value[^2]) ? 2 : 1;
        value = value[..^cut];
        Refresh();
        onValueChanged?.Invoke(value);
    }

    private string Clip(string s)
    {
        if (characterLimit <= 0 || s.Length <= characterLimit) return s;
        int end = characterLimit;
        if (char.IsHighSurrogate(s[end - 1])) end--;
        return s[..end];
    }

    private void Refresh()
    {
        if (textComponent is not null) textComponent.text = value;
        if (placeholder is not null) placeholder.gameObject.SetActive(value.Length == 0);
    }
}
