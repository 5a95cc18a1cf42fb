using System.Numerics;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Engine.Input;
using Raylib_cs;

namespace Pawnstorm.Desktop.Input;

/// <summary>
/// Turns the window's input into events, however often the window system is polled between two steps, and hands
/// them to the engine's input once per step. A press and release between two steps is one click; a key pressed
/// while Control was held counts as a chord even when both are released before the step.
/// </summary>
/// <remarks>
/// One step receives what the engine can tell apart within a frame: at most one press followed by at most one
/// release, text before at most one key. What would be merged or reordered (a second click, text typed after a
/// Backspace) waits for the next step, so nothing is lost and order is kept. Within one poll the window system
/// reports only the end state of held keys, so a Control key that goes down during a poll counts as held for the
/// keys queued after it in that poll.
/// </remarks>
public sealed class InputLatch
{
    private enum Kind { Move, Press, Release, Text, Paste, Key }

    private readonly record struct Event(Kind Kind, Vector2 At, string? Text = null, Key Key = default);

    private readonly List<Event> events = new();
    private bool pointerDown;
    private Vector2 pointerAt, sourceAt;
    private bool controlHeld;

    /// <summary>Set once the player asked to quit with Ctrl+Q.</summary>
    public bool IsQuitRequested { get; private set; }

    private int fullScreenToggles;

    /// <summary>Whether F11 was pressed since this was last asked (each press once): the window's full screen toggles.</summary>
    public bool TakeFullScreenToggle()
    {
        if (fullScreenToggles == 0) return false;
        fullScreenToggles--;
        return true;
    }

    /// <summary>Raised as a press of the pointer is read from the window system, before any step receives it.</summary>
    public event Action? PointerPressed;

    /// <summary>Whether input arrived that the next step has not received yet.</summary>
    public bool HasPending => events.Count > 0;

    /// <summary>
    /// Reads what one poll brought. Call after every poll of the window system. With <paramref name="buttons"/>, the
    /// pointer's presses and releases are taken from those events, each one; without, from the held state the poll left.
    /// </summary>
    public void Collect(IInputSource source, IPointerButtonEvents? buttons = null)
    {
        var at = source.PointerPosition;
        if (buttons is null)
        {
            bool down = source.IsPointerDown;
            if (down != pointerDown) AddButton(down, at);
            else if (at != pointerAt) AddMove(at);
            pointerAt = at;
        }
        else
        {
            // The window system's pointer position lags behind a press the extension reported; only its own changes count.
            if (at != sourceAt)
            {
                AddMove(at);
                pointerAt = at;
            }
            while (buttons.TryTake(out var button))
                if (button.IsDown != pointerDown)
                {
                    AddButton(button.IsDown, button.At);
                    pointerAt = button.At;
                }
        }
        sourceAt = at;

        for (int c = source.NextTypedCharacter(); c != 0; c = source.NextTypedCharacter())
            if (c >= 0x20 && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF) && c != 0x7F)
                events.Add(new Event(Kind.Text, at, char.ConvertFromUtf32(c)));

        bool control = controlHeld;
        for (var key = source.NextPressedKey(); key != KeyboardKey.Null; key = source.NextPressedKey())
        {
            switch (key)
            {
                case KeyboardKey.LeftControl or KeyboardKey.RightControl: control = true; break;
                case KeyboardKey.Backspace: events.Add(new Event(Kind.Key, at, Key: Key.Backspace)); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: events.Add(new Event(Kind.Key, at, Key: Key.Enter)); break;
                case KeyboardKey.Escape: events.Add(new Event(Kind.Key, at, Key: Key.Escape)); break;
                case KeyboardKey.Up: events.Add(new Event(Kind.Key, at, Key: Key.Up)); break;
                case KeyboardKey.Down: events.Add(new Event(Kind.Key, at, Key: Key.Down)); break;
                case KeyboardKey.Left: events.Add(new Event(Kind.Key, at, Key: Key.Left)); break;
                case KeyboardKey.Right: events.Add(new Event(Kind.Key, at, Key: Key.Right)); break;
                case KeyboardKey.Space: events.Add(new Event(Kind.Key, at, Key: Key.Space)); break;
                case KeyboardKey.Tab: events.Add(new Event(Kind.Key, at, Key: source.IsShiftDown ? Key.ShiftTab : Key.Tab)); break;
                case KeyboardKey.V when control: events.Add(new Event(Kind.Paste, at, source.ClipboardText())); break;
                case KeyboardKey.Q when control: IsQuitRequested = true; break;
                case KeyboardKey.F11: fullScreenToggles++; break;
            }
        }
        controlHeld = source.IsControlDown;
        // Held Backspace repeats; its first press came through the queue above.
        if (source.IsBackspaceRepeating) events.Add(new Event(Kind.Key, at, Key: Key.Backspace));
    }

    private void AddButton(bool down, Vector2 at)
    {
        events.Add(new Event(down ? Kind.Press : Kind.Release, at));
        pointerDown = down;
        if (down) PointerPressed?.Invoke();
    }

    // Only the latest position between two presses matters.
    private void AddMove(Vector2 at)
    {
        if (events.Count > 0 && events[^1].Kind == Kind.Move) events[^1] = new Event(Kind.Move, at);
        else events.Add(new Event(Kind.Move, at));
    }

    /// <summary>Gives the engine's input what one step can take, in order; the rest waits for the next step.</summary>
    public void Feed(InputState input, ViewLayout layout)
    {
        bool pressed = false, released = false, keyed = false;
        int used = 0;
        for (; used < events.Count; used++)
        {
            var e = events[used];
            bool fits = e.Kind switch
            {
                Kind.Move => !released,
                Kind.Press => !pressed && !released,
                Kind.Release => !released,
                Kind.Text or Kind.Paste => !keyed,
                _ => !keyed,
            };
            if (!fits) break;
            var screen = layout.WindowToScreen(e.At);
            switch (e.Kind)
            {
                case Kind.Move: input.MovePointer(screen); break;
                case Kind.Press: input.PressPrimary(screen); pressed = true; break;
                case Kind.Release: input.ReleasePrimary(screen); released = true; break;
                case Kind.Text: input.Type(e.Text!); break;
                case Kind.Paste: input.Paste(e.Text!); break;
                case Kind.Key: input.PressKey(e.Key); keyed = true; break;
            }
        }
        bool all = used == events.Count;
        events.RemoveRange(0, used);
        // The pointer's place in the game's pixels follows a window that changed size under a still pointer.
        if (all) input.MovePointer(layout.WindowToScreen(pointerAt));
    }
}
