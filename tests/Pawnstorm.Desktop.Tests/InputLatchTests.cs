/*
 * Checks how InputLatch gathers window input over several polls and hands it to the engine one
 * step at a time. Collect reads a scripted window, and sometimes a queue of button events, as
 * often as the test likes; Feed then passes on what one step can take, and App.Step uses it up.
 * What does not fit in a step waits, and HasPending tells that it does. The tests follow clicks,
 * held presses, shortcuts and typed text along this path. Window positions count y from the top,
 * the engine's from the bottom.
 */
using System.Numerics;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Desktop.Input;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.UI;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Pawnstorm.Desktop.Tests;

/// <summary>
/// The window's input turned into the engine's, with the window system polled several times between two steps as
/// the host does while it waits for the next frame.
/// </summary>
public class InputLatchTests
{
    private static readonly ViewLayout Layout = ViewLayout.Fit(540, 960, FrameFixture.Portrait);

    /// <summary>What one poll of the window system reports.</summary>
    private sealed class ScriptedSource : IInputSource
    {
        /// <summary>
        /// Key presses and characters are queued and each is handed out once, while the held states
        /// below keep their value from poll to poll until a test changes them.
        /// </summary>
        private readonly Queue<KeyboardKey> keys = new();
        private readonly Queue<int> characters = new();

        public bool IsPointerDown { get; set; }
        public Vector2 PointerPosition { get; set; }
        public bool IsControlDown { get; set; }
        public bool IsShiftDown { get; set; }
        public bool IsBackspaceRepeating { get; set; }
        public string Clipboard { get; set; } = "";

        public void Pressed(params KeyboardKey[] pressed) { foreach (var k in pressed) keys.Enqueue(k); }
        public void Typed(string text) { foreach (var c in text) characters.Enqueue(c); }

        /// <summary>
        /// An empty queue answers Null here and 0 for characters, which tells the reader that this
        /// poll has no more.
        /// </summary>
        public KeyboardKey NextPressedKey() => keys.TryDequeue(out var k) ? k : KeyboardKey.Null;
        public int NextTypedCharacter() => characters.TryDequeue(out var c) ? c : 0;
        public string ClipboardText() => Clipboard;
    }

    /// <summary>Presses and releases as the display's input extension delivers them, each one.</summary>
    private sealed class ScriptedButtons : IPointerButtonEvents
    {
        private readonly Queue<PointerButtonEvent> queued = new();

        /// <summary>
        /// Both events carry the same position and are queued in one go, so a whole tap can fall
        /// within a single poll.
        /// </summary>
        public void Tap(Vector2 at)
        {
            queued.Enqueue(new PointerButtonEvent(true, at));
            queued.Enqueue(new PointerButtonEvent(false, at));
        }

        public bool TryTake(out PointerButtonEvent next) => queued.TryDequeue(out next);
    }

    /// <summary>An App with one button, and the latch between it and a scripted window.</summary>
    private sealed class ButtonFixture
    {
        public readonly App App = new(new AppOptions { ScreenWidth = 540, ScreenHeight = 960 });
        public readonly InputLatch Latch = new();
        public readonly ScriptedSource Window = new();
        public readonly Vector2 OnButton;
        public int Clicks;

        /// <summary>
        /// Works out where the button lies in window pixels, since the scripted pointer reports
        /// those, and runs one step so that the new interface has been through a step before any
        /// input arrives.
        /// </summary>
        public ButtonFixture()
        {
            OnButton = App.Run(() =>
            {
                var canvas = Canvas.Create("Screen");
                var o = Entity.CreateUi("PlayBtn", canvas.Transform);
                o.AddComponent<Image>();
                o.AddComponent<Button>().Clicked += () => Clicks++;
                return Layout.ScreenToWindow(App.Ui.ScreenPointOf(o.UiRect));
            });
            App.Step(1f / 60f);
        }

        /// <summary>
        /// Poll and Step are kept apart so that a test can put any number of polls before a step,
        /// as a host does that polls faster than it draws.
        /// </summary>
        public void Poll()
        {
            Latch.Collect(Window);
        }

        public void Step()
        {
            Latch.Feed(App.Input, Layout);
            App.Step(1f / 60f);
        }
    }

    /// <summary>
    /// The button is up again by the time of the first step, so a latch that kept just the latest
    /// state would miss the click. The second step shows that the click is not delivered twice.
    /// </summary>
    [Fact]
    public void InputLatch_PressAndReleaseWithinOneFrame_IsOneClick()
    {
        var f = new ButtonFixture();
        f.Window.PointerPosition = f.OnButton;
        f.Poll();
        f.Window.IsPointerDown = true;
        f.Poll();
        f.Window.IsPointerDown = false;
        f.Poll();

        f.Step();
        Assert.Equal(1, f.Clicks);
        f.Step();
        Assert.Equal(1, f.Clicks);
        Assert.False(f.Latch.HasPending);
    }

    [Fact]
    public void InputLatch_TwoClicksWithinOneFrame_AreTwoClicksOnConsecutiveSteps()
    {
        var f = new ButtonFixture();
        f.Window.PointerPosition = f.OnButton;
        // Two full clicks in four polls. The engine sees one press and one release per step at
        // this rate, so the second click has to wait: one click after the first step, two after
        // the second.
        foreach (var down in new[] { true, false, true, false })
        {
            f.Window.IsPointerDown = down;
            f.Poll();
        }

        f.Step();
        Assert.Equal(1, f.Clicks);
        Assert.True(f.Latch.HasPending, "the second click waits for the next step");
        f.Step();
        Assert.Equal(2, f.Clicks);
    }

    [Fact]
    public void InputLatch_ButtonEvents_TwoTapsInOnePoll_AreTwoClicks_WhileHeldStateSaysUp()
    {
        var f = new ButtonFixture();
        var buttons = new ScriptedButtons();
        // The window system's position lags behind (it does not see presses the extension takes); the taps carry their own.
        f.Window.PointerPosition = new Vector2(5, 5);
        buttons.Tap(f.OnButton);
        buttons.Tap(f.OnButton);
        f.Latch.Collect(f.Window, buttons);
        // The second poll finds no events and a window that says "up" at (5, 5); it must neither
        // drop nor move the taps already queued.
        f.Latch.Collect(f.Window, buttons);

        f.Step();
        Assert.Equal(1, f.Clicks);
        f.Step();
        Assert.Equal(2, f.Clicks);
        f.Step();
        Assert.Equal(2, f.Clicks);
        Assert.False(f.Latch.HasPending);
    }

    [Fact]
    public void InputLatch_ButtonEvents_TapAwayFromTheButton_IsNoClick_AndAMoveLaterStillCounts()
    {
        var f = new ButtonFixture();
        var buttons = new ScriptedButtons();
        f.Window.PointerPosition = f.OnButton;
        // The window's pointer is over the button but the tap is at (5, 5). No click may follow,
        // because the tap's own position decides.
        buttons.Tap(new Vector2(5, 5));
        f.Latch.Collect(f.Window, buttons);
        f.Step();
        Assert.Equal(0, f.Clicks);

        // Once the events are used up, a move reported by the window must still get through: y 860
        // from the top is 960 - 860 = 100 from the bottom.
        f.Window.PointerPosition = new Vector2(100, 860);
        f.Latch.Collect(f.Window, buttons);
        f.Step();
        Assert.Equal(new Vector2(100, 100), f.App.Input.PointerPosition);
    }

    /// <summary>
    /// The press and the release are at different places within one frame, so both positions must
    /// survive to the engine; putting both at either place would lose the difference.
    /// </summary>
    [Fact]
    public void InputLatch_PressOnTheButtonReleasedElsewhere_IsNoClick()
    {
        var f = new ButtonFixture();
        f.Window.PointerPosition = f.OnButton;
        f.Window.IsPointerDown = true;
        f.Poll();
        f.Window.PointerPosition = new Vector2(5, 5);
        f.Poll();
        f.Window.IsPointerDown = false;
        f.Poll();

        // Two steps, so that a click held back to the second would be caught as well.
        f.Step();
        f.Step();
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void InputLatch_PressHeldAcrossSteps_IsPressedThenReleasedLater()
    {
        var f = new ButtonFixture();
        f.Window.PointerPosition = new Vector2(100, 860); // window pixels: 100 from the left, 100 from the bottom
        f.Window.IsPointerDown = true;
        f.Poll();

        // Feed is called without the fixture's Step so that the input flags can be read before
        // App.Step runs.
        f.Latch.Feed(f.App.Input, Layout);
        Assert.True(f.App.Input.WasPrimaryPressed);
        Assert.False(f.App.Input.WasPrimaryReleased);
        Assert.Equal(new Vector2(100, 100), f.App.Input.PointerPosition);
        f.App.Step(1f / 60f);

        // The same state polled again: the button counts as held, but the press itself belongs to
        // the step before.
        f.Poll();
        f.Latch.Feed(f.App.Input, Layout);
        Assert.True(f.App.Input.IsPrimaryHeld);
        Assert.False(f.App.Input.WasPrimaryPressed);
        f.App.Step(1f / 60f);

        f.Window.IsPointerDown = false;
        f.Poll();
        f.Latch.Feed(f.App.Input, Layout);
        Assert.True(f.App.Input.WasPrimaryReleased);
        Assert.False(f.App.Input.IsPrimaryHeld);
    }

    /// <summary>
    /// Polls between two steps: what the window system reports after each. "ctrl" and "q" are keys going down
    /// during that poll, "+ctrl"/"-ctrl" whether Control is held when the poll ends.
    /// </summary>
    [Theory]
    [InlineData("Ctrl down, Q down, Q up, Ctrl up, each in a poll of its own", "ctrl +ctrl|q +ctrl|+ctrl|-ctrl", true)]
    [InlineData("the whole chord within one poll", "ctrl q -ctrl", true)]
    [InlineData("Ctrl held from an earlier step", "ctrl +ctrl|+ctrl|q +ctrl", true)]
    [InlineData("Right Ctrl", "rctrl +ctrl|q -ctrl", true)]
    [InlineData("Q alone", "q -ctrl", false)]
    [InlineData("Ctrl released, then Q", "ctrl +ctrl|-ctrl|q -ctrl", false)]
    [InlineData("Q, then Ctrl within one poll", "q ctrl +ctrl|-ctrl", false)]
    public void InputLatch_CtrlQ_QuitsWhenQWentDownWithControlHeld(string description, string polls, bool quits)
    {
        var latch = new InputLatch();
        var window = new ScriptedSource();
        // Bars part the polls and spaces the words within one. Keys go into the queue in the order
        // written, while +ctrl and -ctrl set the state that Collect finds, wherever they stand in
        // the poll.
        foreach (var poll in polls.Split('|'))
        {
            foreach (var word in poll.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (word)
                {
                    case "ctrl": window.Pressed(KeyboardKey.LeftControl); break;
                    case "rctrl": window.Pressed(KeyboardKey.RightControl); break;
                    case "q": window.Pressed(KeyboardKey.Q); break;
                    case "+ctrl": window.IsControlDown = true; break;
                    case "-ctrl": window.IsControlDown = false; break;
                    default: throw new ArgumentException(word);
                }
            }
            latch.Collect(window);
        }
        // Order decides, not just the state at the end of the poll. In "ctrl q -ctrl" Control is
        // never reported as held, yet its key came before Q, so it quits; in "q ctrl +ctrl" it is
        // held at the end, but Q came first. In the Right Ctrl case the hold carries over from the
        // poll before. No Feed is needed: the latch answers by itself.
        Assert.True(quits == latch.IsQuitRequested, description);
    }

    [Fact]
    public void InputLatch_CtrlV_PastesTheClipboard_AndPlainVIsTyped()
    {
        var app = new App();
        var latch = new InputLatch();
        var window = new ScriptedSource { Clipboard = "Ada" };
        // The first poll has V both as a character and as a key without Control, which must type
        // and not paste.
        window.Typed("v");
        window.Pressed(KeyboardKey.V);
        latch.Collect(window);
        // Control appears here as a key press alone, with IsControlDown left false, so its place
        // before V in the queue has to be enough.
        window.Pressed(KeyboardKey.LeftControl, KeyboardKey.V);
        latch.Collect(window);

        latch.Feed(app.Input, Layout);
        Assert.Equal("v", app.Input.TypedText);
        Assert.Equal("Ada", app.Input.PastedText);
    }

    [Theory]
    [InlineData(false, Key.Tab)]
    [InlineData(true, Key.ShiftTab)]
    public void InputLatch_TabWithShiftHeld_MovesTheFocusBack(bool shift, Key expected)
    {
        var app = new App();
        var latch = new InputLatch();
        var window = new ScriptedSource { IsShiftDown = shift };
        window.Pressed(KeyboardKey.Tab);
        latch.Collect(window);

        latch.Feed(app.Input, Layout);
        // Exactly one of the two keys may be reported; a plain Tab alongside ShiftTab would move
        // the focus both ways.
        Assert.True(app.Input.WasKeyPressed(expected));
        Assert.False(app.Input.WasKeyPressed(expected == Key.Tab ? Key.ShiftTab : Key.Tab));
    }

    /// <summary>Typed text and keys between two steps reach the engine in their order, a step at a time where needed.</summary>
    [Theory]
    [InlineData("ab", "type:ab")]
    [InlineData("ab<", "type:ab key:Backspace")]
    [InlineData("a<b", "type:a key:Backspace|type:b")]
    [InlineData("<<", "key:Backspace|key:Backspace")]
    [InlineData("Ada\n", "type:Ada key:Enter")]
    [InlineData("\u00e9\u263a", "type:\u00e9\u263a")]
    public void InputLatch_TypingBetweenSteps_KeepsItsOrder(string typed, string steps)
    {
        var app = new App();
        var latch = new InputLatch();
        var window = new ScriptedSource();
        // One poll per character, as a person types.
        foreach (var c in typed)
        {
            // In the test data '<' stands for Backspace and a line break for Enter; any other
            // character is typed as it is.
            if (c == '<') window.Pressed(KeyboardKey.Backspace);
            else if (c == '\n') window.Pressed(KeyboardKey.Enter);
            else window.Typed(c.ToString());
            latch.Collect(window);
        }

        var seen = new List<string>();
        // Plays the latch out one step at a time until nothing waits, noting what each step
        // received. For "a<b" the first step gets the text and then Backspace, and "b" waits for
        // the second, since text and key in one step would read as text first. Two Backspaces also
        // take two steps, as a key is either pressed in a step or not.
        while (latch.HasPending)
        {
            latch.Feed(app.Input, Layout);
            var words = new List<string>();
            if (app.Input.HasTypedText) words.Add("type:" + app.Input.TypedText);
            foreach (var key in Enum.GetValues<Key>())
                if (app.Input.WasKeyPressed(key)) words.Add("key:" + key);
            seen.Add(string.Join(' ', words));
            // Ends the step, so that the next Feed starts with fresh input and the same key can
            // count as pressed again.
            app.Step(1f / 60f);
        }
        Assert.Equal(steps, string.Join('|', seen));
    }

    [Fact]
    public void InputLatch_ControlCharacters_AreNotTyped()
    {
        var app = new App();
        var latch = new InputLatch();
        var window = new ScriptedSource();
        // Backspace, Delete and Escape as characters around an "a"; the letter alone may reach the
        // typed text, or the field would hold characters that cannot be seen.
        window.Typed("\u0008a\u007f\u001b");
        latch.Collect(window);

        latch.Feed(app.Input, Layout);
        Assert.Equal("a", app.Input.TypedText);
    }
}
