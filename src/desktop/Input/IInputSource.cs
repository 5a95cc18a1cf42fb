using System.Numerics;
using Raylib_cs;

namespace Pawnstorm.Desktop.Input;

/// <summary>
/// The window's input as it stands right after one poll of the window system: what is held now, and the keys and
/// characters that went down during the poll, in order. Read it completely after each poll: the next poll
/// forgets what this one queued.
/// </summary>
public interface IInputSource
{
    /// <summary>Whether the primary pointer (the left mouse button, or a finger) is down.</summary>
    bool IsPointerDown { get; }

    /// <summary>Where the primary pointer is, in window pixels from the top left.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Whether a Control key is held.</summary>
    bool IsControlDown { get; }

    /// <summary>Whether a Shift key is held.</summary>
    bool IsShiftDown { get; }

    /// <summary>Whether a held Backspace repeated during the poll.</summary>
    bool IsBackspaceRepeating { get; }

    /// <summary>The next key that went down during the poll, in order, or <see cref="KeyboardKey.Null"/> when none is left.</summary>
    KeyboardKey NextPressedKey();

    /// <summary>The next character typed during the poll (a Unicode code point), or 0 when none is left.</summary>
    int NextTypedCharacter();

    /// <summary>The system clipboard's text, or empty.</summary>
    string ClipboardText();
}
