using System.Numerics;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Engine.Input;
using Raylib_cs;

namespace Pawnstorm.Desktop.Input;

/// <summary>
/// Feeds raylib's input of one frame into the engine's input: the left mouse button or the first touch as the
/// primary pointer, typed characters from raylib's queue (exact for fast typing), Backspace (with repeat), Enter,
/// Escape, and Ctrl+V as paste. Positions are turned into the game's screen pixels.
/// </summary>
public sealed class PointerAndKeys
{
    private bool held;

    /// <summary>Set when the player asked to quit with Ctrl+Q.</summary>
    public bool IsQuitRequested { get; private set; }

    public void Feed(InputState input, ViewLayout layout)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left) || touching;
        var window = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var screen = layout.WindowToScreen(window);

        if (down && !held) input.PressPrimary(screen);
        else if (!down && held) input.ReleasePrimary(screen);
        else input.MovePointer(screen);
        held = down;

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF)) input.Type(char.ConvertFromUtf32(c));

        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Backspace: input.PressKey(Key.Backspace); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: input.PressKey(Key.Enter); break;
                case KeyboardKey.Escape: input.PressKey(Key.Escape); break;
                case KeyboardKey.V when control: input.Paste(ClipboardText()); break;
                case KeyboardKey.Q when control: IsQuitRequested = true; break;
            }
        }
        // Held Backspace repeats; the first press came through the queue above.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PressKey(Key.Backspace);
    }

    private static string ClipboardText()
    {
        var text = Raylib.GetClipboardText_();
        return text ?? "";
    }
}
