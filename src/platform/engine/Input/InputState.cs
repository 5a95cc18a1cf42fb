using System.Numerics;

namespace Pawnstorm.Engine.Input;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    Escape, Enter, Backspace, Up, Down, Left, Right, Space, Tab,

    /// <summary>Tab pressed while Shift was held: the keyboard focus goes back.</summary>
    ShiftTab,
}

/// <summary>
/// The input of one App. The host (or a test) feeds it before a frame; the game reads it during the frame; the
/// per-frame parts (presses, releases, typed text, keys) are cleared when the frame ends.
/// Positions are screen pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> keysDown = new();
    private readonly System.Text.StringBuilder typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool IsPrimaryHeld { get; private set; }
    /// <summary>The primary button (mouse button or touch) went down this frame.</summary>
    public bool WasPrimaryPressed { get; private set; }
    public bool WasPrimaryReleased { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => typed.ToString();

    /// <summary>Whether anything was typed this frame.</summary>
    public bool HasTypedText => typed.Length > 0;

    /// <summary>Text pasted this frame, or empty.</summary>
    public string PastedText { get; private set; } = "";

    public bool WasKeyPressed(Key key) => keysDown.Contains(key);

    // Feeding, by the host or a test.

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void PressPrimary(Vector2 position)
    {
        PointerPosition = position;
        if (!IsPrimaryHeld) WasPrimaryPressed = true;
        IsPrimaryHeld = true;
    }

    public void ReleasePrimary(Vector2 position)
    {
        PointerPosition = position;
        if (IsPrimaryHeld) WasPrimaryReleased = true;
        IsPrimaryHeld = false;
    }

    public void Type(string text) => typed.Append(text);

    public void Paste(string text) => PastedText += text;

    public void PressKey(Key key) => keysDown.Add(key);

    // The user interface takes a key it acted on (a button pressed with Enter), so nothing else acts on it too.
    internal void TakeKey(Key key) => keysDown.Remove(key);

    internal void EndFrame()
    {
        WasPrimaryPressed = false;
        WasPrimaryReleased = false;
        keysDown.Clear();
        typed.Clear();
        PastedText = "";
    }
}
