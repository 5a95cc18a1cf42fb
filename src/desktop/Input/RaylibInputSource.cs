/*
 * Answers each query straight from raylib's current state and keeps none of its own, so results
 * hold only until raylib polls again.
 */
using System.Numerics;
using Raylib_cs;

namespace Pawnstorm.Desktop.Input;

/// <summary>raylib's input state and queues, as <see cref="IInputSource"/> reads them.</summary>
public sealed class RaylibInputSource : IInputSource
{
    public bool IsPointerDown => Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;

    /// <summary>
    /// A touch wins over the mouse, and the first touch point is the one followed.
    /// </summary>
    public Vector2 PointerPosition => Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

    public bool IsControlDown => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

    public bool IsShiftDown => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    public bool IsBackspaceRepeating => Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);

    /// <summary>
    /// Takes the key off raylib's queue; an empty queue gives 0, which is Null.
    /// </summary>
    public KeyboardKey NextPressedKey() => (KeyboardKey)Raylib.GetKeyPressed();

    public int NextTypedCharacter() => Raylib.GetCharPressed();

    public string ClipboardText() => Raylib.GetClipboardText_() ?? "";
}
