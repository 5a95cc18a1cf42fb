/*
 * Drives a whole app through AppDriver and checks how the UI answers pointer and keyboard: draw
 * order, hit testing, clicks, text fields and canvas scaling. A test builds canvases and entities
 * inside Do or Get, feeds in presses, keys or pasted text, then asserts on click lists, field text
 * or log lines. Each test gets a new driver, so no state passes from one to the next. The numbers
 * assume a reference canvas of 1080 by 1920 with its centre at (540, 960); buttons are placed
 * relative to that centre, while CanvasToScreen takes points counted from the canvas corner.
 */
using System.Numerics;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Must run inside the driver's Do or Get, as its callers do. Buttons given the same list log
    /// their names into it in click order, even across canvases; without a list the call makes a
    /// new one and returns it.
    /// </summary>
    private static (Button Button, List<string> Clicks) AddButton(Transform parent, string name, Vector2 at, Vector2 size, List<string>? clicks = null)
    {
        clicks ??= new List<string>();
        var o = Entity.CreateUi(name, parent);
        o.UiRect.AnchoredPosition = at;
        o.UiRect.SizeOffset = size;
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var log = clicks;
        button.Clicked += () => log.Add(name);
        return (button, clicks);
    }

    [Fact]
    public void Press_HitsTheLastDrawnElement_LaterSiblingsAndHigherCanvasesOnTop()
    {
        var d = new AppDriver();
        var clicks = new List<string>();
        d.Do(() =>
        {
            var front = Canvas.Create("Front", sortingOrder: 5);
            var back = Canvas.Create("Back", sortingOrder: 0);
            // Rectangles are centred on their position: BackBtn covers x 340 to 740 and y 760 to
            // 1160, LaterBtn x 340 to 540 and FrontBtn x 740 to 940, both with y 860 to 1060.
            // BackBtn and LaterBtn share a canvas, so only their order of creation ranks them.
            AddButton(back.Transform, "BackBtn", Vector2.Zero, new(400, 400), clicks);
            AddButton(front.Transform, "FrontBtn", new(300, 0), new(200, 200), clicks);
            AddButton(back.Transform, "LaterBtn", new(-100, 0), new(200, 200), clicks);
        });
        // x 540 is the right edge of LaterBtn, so the first press relies on an edge counting as
        // inside.
        var centre = d.Get(() => d.App.Ui.CanvasToScreen(new Vector2(540, 960)));

        d.PressAt(centre);                                                    // only the back canvas's buttons: the later one
        d.PressAt(d.Get(() => d.App.Ui.CanvasToScreen(new Vector2(820, 960)))); // front canvas over the back one
        d.PressAt(d.Get(() => d.App.Ui.CanvasToScreen(new Vector2(700, 1120)))); // only the big back button

        Assert.Equal(new[] { "LaterBtn", "FrontBtn", "BackBtn" }, clicks);
    }

    [Fact]
    public void CanvasBelowAKeptWorldObject_DrawsAndTakesPressesByItsSortingOrder()
    {
        var d = new AppDriver();
        var clicks = new List<string>();
        d.Do(() =>
        {
            var scene = Canvas.Create("Canvas", sortingOrder: 0);
            AddButton(scene.Transform, "HomeBtn", Vector2.Zero, new(400, 400), clicks);
            // The keeper is a plain entity outside any canvas, so the overlay has to be found and
            // sorted as a canvas of its own.
            var keeper = new Entity("DontDestroy");
            Entity.KeepAcrossScenes(keeper);
            var overlay = Entity.CreateUi("AdCanvas", keeper.Transform);
            // With anchors and pivot at zero and the reference size, the overlay spans (0, 0) to
            // (1080, 1920) without a UI parent to measure against. Its centred button then lies at
            // (540, 960), right over HomeBtn.
            overlay.UiRect.AnchorMin = overlay.UiRect.AnchorMax = overlay.UiRect.Pivot = Vector2.Zero;
            overlay.UiRect.SizeOffset = d.App.CanvasReferenceSize;
            overlay.AddComponent<Canvas>().SortingOrder = 100;
            AddButton(overlay.Transform, "AdCloseBtn", Vector2.Zero, new(100, 100), clicks);
        });
        d.Click("AdCloseBtn");
        // The point is inside HomeBtn, which reaches to (740, 1160), and outside the close button,
        // which ends at 590. The overlay canvas spans it too but has no graphic there, so the
        // press must fall through to the lower canvas.
        d.PressAt(d.Get(() => d.App.Ui.CanvasToScreen(new Vector2(700, 1100))));

        Assert.Equal(new[] { "AdCloseBtn", "HomeBtn" }, clicks);
        var drawn = new List<Graphic>();
        d.Do(() => d.App.Ui.CollectDrawOrder(drawn));
        // Draw order runs from bottom to top, so sorting order 0 comes before 100, the reverse of
        // who gets a press first.
        Assert.Equal(new[] { "HomeBtn", "AdCloseBtn" }, drawn.Select(g => g.Entity.Name));
    }

    [Fact]
    public void Click_NeedsPressAndReleaseOnTheSameButton()
    {
        var d = new AppDriver();
        var clicks = new List<string>();
        d.Do(() =>
        {
            var canvas = Canvas.Create("Canvas");
            AddButton(canvas.Transform, "LeftBtn", new(-300, 0), new(200, 200), clicks);
            AddButton(canvas.Transform, "RightBtn", new(300, 0), new(200, 200), clicks);
        });
        var left = d.Get(() => d.App.Ui.ScreenPointOf(d.Find("LeftBtn").UiRect));
        var right = d.Get(() => d.App.Ui.ScreenPointOf(d.Find("RightBtn").UiRect));

        // Press and release are sent by hand because they must land on different buttons; the Step
        // after each gives the UI a frame in which to see it.
        d.App.Input.PressPrimary(left);
        d.Step();
        d.App.Input.ReleasePrimary(right);
        d.Step();
        Assert.Empty(clicks);

        d.App.Input.PressPrimary(left);
        // Holding for three frames gives no click. Only the release raises it, and once.
        d.Step(3);
        Assert.Empty(clicks);
        d.App.Input.ReleasePrimary(left);
        d.Step();
        Assert.Equal(new[] { "LeftBtn" }, clicks);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("not interactable")]
    [InlineData("scaled to nothing")]
    public void HiddenOrDisabledButton_TakesNoClick(string how)
    {
        var d = new AppDriver();
        var (button, clicks) = d.Get(() => AddButton(Canvas.Create("Canvas").Transform, "Btn", Vector2.Zero, new(200, 200)));
        // Taken while the button is still shown at full size, so the press goes where it used to
        // be and not to a point worked out from a hidden or collapsed rectangle.
        var point = d.Get(() => d.App.Ui.ScreenPointOf(button.Entity.UiRect));
        d.Do(() =>
        {
            switch (how)
            {
                case "inactive": button.Entity.SetActive(false); break;
                case "not interactable": button.IsInteractable = false; break;
                default: button.Transform.LocalScale = Vector3.Zero; break;
            }
        });
        d.PressAt(point);
        Assert.Empty(clicks);
    }

    [Fact]
    public void IsPointerOverUI_OnlyOverHitTargets()
    {
        var d = new AppDriver();
        d.Do(() =>
        {
            var canvas = Canvas.Create("Canvas");
            var label = Entity.CreateUi("Label", canvas.Transform);
            label.AddComponent<Label>().Text = "hello";
            label.UiRect.AnchoredPosition = new Vector2(0, 500);
            var image = Entity.CreateUi("Panel", canvas.Transform);
            image.AddComponent<Image>();
        });
        // Moves the pointer and asks with no Step between, so the answer must come from the
        // current pointer position and not from the last frame.
        bool Over(Vector2 canvasPoint)
        {
            d.App.Input.MovePointer(d.Get(() => d.App.Ui.CanvasToScreen(canvasPoint)));
            return d.Get(() => d.App.Ui.IsPointerOverUI());
        }

        // The panel is at the centre. The label's own centre is y 960 + 500 = 1460, and it answers
        // false because a Label is drawn but takes no hits; (100, 100) is bare canvas.
        Assert.True(Over(new Vector2(540, 960)));
        Assert.False(Over(new Vector2(540, 1460)));
        Assert.False(Over(new Vector2(100, 100)));
    }

    /// <summary>
    /// Builds a 600 by 120 field in the middle with its text and placeholder labels, plus an image
    /// 600 units away that a test can click to take the focus off the field. A limit of 0 means no
    /// limit.
    /// </summary>
    private static (AppDriver Driver, InputField Field) FieldScreen(int limit)
    {
        var d = new AppDriver();
        var field = d.Get(() =>
        {
            var canvas = Canvas.Create("Canvas");
            var o = Entity.CreateUi("NameField", canvas.Transform);
            o.UiRect.SizeOffset = new Vector2(600, 120);
            o.AddComponent<Image>();
            var f = o.AddComponent<InputField>();
            f.CharacterLimit = limit;
            var label = Entity.CreateUi("Text", o.UiRect).AddComponent<Label>();
            f.TextLabel = label;
            var placeholder = Entity.CreateUi("Placeholder", o.UiRect).AddComponent<Label>();
            f.Placeholder = placeholder;
            var elsewhere = Entity.CreateUi("Elsewhere", canvas.Transform);
            elsewhere.UiRect.AnchoredPosition = new Vector2(0, -600);
            elsewhere.AddComponent<Image>();
            return f;
        });
        return (d, field);
    }

    [Fact]
    public void InputField_TakesTypingOnlyWhileFocused()
    {
        var (d, field) = FieldScreen(12);
        // Nothing has been clicked yet, so this text is lost; it must not turn up once the field
        // gets the focus.
        d.Type("ignored");
        Assert.Equal("", field.Text);

        d.Click("NameField");
        Assert.True(field.IsFocused);
        d.Type("Ann");
        d.Paste("a Lee");
        Assert.Equal("Anna Lee", field.Text);
        Assert.Equal("Anna Lee", field.TextLabel!.Text);
        Assert.False(field.Placeholder!.Entity.IsActiveSelf);

        d.Click("Elsewhere");
        Assert.False(field.IsFocused);
        d.Type("x");
        Assert.Equal("Anna Lee", field.Text);

        d.Click("NameField");
        // The click has just given the field the focus, so this covers a field that is switched
        // off in the middle of an edit.
        d.Do(() => field.IsInteractable = false);
        d.Type("x");
        Assert.Equal("Anna Lee", field.Text);
    }

    /// <summary>
    /// Tabs and line breaks are dropped before the limit is counted: the last row becomes
    /// "tabherenewline", and its first 10 units stay. An emoji takes two units, so "a😀" needs 3,
    /// and a limit of 2 keeps only the "a" instead of half a pair.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefgh", "abcde")]
    [InlineData(3, "a😀b", "a😀")]
    [InlineData(2, "a😀", "a")]
    [InlineData(0, "no limit at all", "no limit at all")]
    [InlineData(10, "tab\there\nnewline", "tabherenew")]
    public void InputField_KeepsTheLimitInUtf16Units_AndDropsWhatCannotBeShown(int limit, string typed, string expected)
    {
        var (d, field) = FieldScreen(limit);
        d.Click("NameField");
        d.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// In the flag row 4 units are free and each flag takes 4, so one goes in and the other is
    /// refused. The family takes 8 units, three pairs and two joiners: after "abcd" that makes 12
    /// and fits, after "abcde" it makes 13 and does not.
    /// </summary>
    [Theory]
    // limit, what the field holds, what is typed, what it holds after, what is refused ("" for nothing)
    [InlineData(12, "Bishop's", " Gambit 7", "Bishop's Gam", "bit 7")]
    [InlineData(12, "", "Bishop's Gamble", "Bishop's Gam", "ble")]
    [InlineData(12, "abcdefghijkl", "m", "abcdefghijkl", "m")]
    [InlineData(12, "abcdefghijk", "l", "abcdefghijkl", "")]
    // A letter and its combining accent, a flag (two regional indicators) and a family joined by zero-width joiners
    // are one character each: taken whole or not at all.
    [InlineData(4, "abc", "e\u0301", "abc", "e\u0301")]
    [InlineData(5, "abc", "e\u0301", "abce\u0301", "")]
    [InlineData(5, "a", "🇫🇷🇩🇪", "a🇫🇷", "🇩🇪")]
    [InlineData(12, "abcde", "👨‍👩‍👧", "abcde", "👨‍👩‍👧")]
    [InlineData(12, "abcd", "👨‍👩‍👧", "abcd👨‍👩‍👧", "")]
    // Typing goes on in order: after a character that does not fit nothing later is taken.
    [InlineData(12, "abcdefghijk", "😀x", "abcdefghijk", "😀x")]
    public void InputField_Typing_StopsAtTheLimit_OnWholeCharacters_AndReportsWhatItRefused(int limit, string before, string typed,
        string after, string refused)
    {
        var (d, field) = FieldScreen(limit);
        var refusals = new List<string>();
        field.Refused += refusals.Add;
        d.Click("NameField");
        // Set directly after the click, so the starting text does not pass through typing, and
        // what is typed next goes on at its end.
        d.Do(() => field.Text = before);
        d.Type(typed);
        Assert.Equal(after, field.Text);
        // One Type call gives at most one report, with all of the refused rest in a single string,
        // and none when everything fits.
        Assert.Equal(refused.Length == 0 ? [] : new[] { refused }, refusals);
    }

    /// <summary>
    /// "Bishop's " has 9 units and "Gambit 7" has 8, so the sum of 17 is over 12 and nothing is
    /// taken, though typing would have filled the 3 free units. "room\n" is measured after its line
    /// break is dropped.
    /// </summary>
    [Theory]
    // limit, what the field holds, what is pasted, what it holds after: a paste goes in whole or not at all
    [InlineData(12, "", "Bishop's Gambit 7", "")]
    [InlineData(12, "Bishop's ", "Gambit 7", "Bishop's ")]
    [InlineData(12, "", "Bishop's Gam", "Bishop's Gam")]
    [InlineData(12, "", "room\n", "room")]
    [InlineData(3, "a", "😀", "a😀")]
    [InlineData(2, "a", "😀", "a")]
    [InlineData(0, "", "no limit at all, however long", "no limit at all, however long")]
    public void InputField_Paste_GoesInWholeOrIsRefused(int limit, string before, string pasted, string after)
    {
        var (d, field) = FieldScreen(limit);
        var refusals = new List<string>();
        field.Refused += refusals.Add;
        d.Click("NameField");
        d.Do(() => field.Text = before);
        d.Paste(pasted);
        Assert.Equal(after, field.Text);
        // A row counts as refused when the text has not changed, so a row for an accepted paste
        // must change the field. The report is expected without line breaks.
        Assert.Equal(after == before ? new[] { pasted.Replace("\n", "") } : [], refusals);
    }

    [Fact]
    public void InputField_Counter_ShowsUnitsUsed_AndTurnsToItsFullColourAtTheLimit()
    {
        var (d, field) = FieldScreen(4);
        var counter = d.Get(() =>
        {
            var label = Entity.CreateUi("Counter", field.Transform).AddComponent<Label>();
            field.CounterColor = Color.Rgb(1, 2, 3);
            field.FullCounterColor = Color.Rgb(200, 100, 0);
            field.CounterLabel = label;
            field.Text = "";
            return label;
        });
        Assert.Equal(("0/4", Color.Rgb(1, 2, 3)), (counter.Text, counter.Color));
        d.Click("NameField");
        // Two letters and one emoji make 2 + 2 = 4 units, exactly the limit.
        d.Type("ab😀");
        Assert.True(field.IsFull);
        Assert.Equal(("4/4", Color.Rgb(200, 100, 0)), (counter.Text, counter.Color));
        // One key press removes both units of the emoji, so the count falls from 4 to 2, and the
        // colour must change back too.
        d.PressKey(Key.Backspace);
        Assert.False(field.IsFull);
        Assert.Equal(("2/4", Color.Rgb(1, 2, 3)), (counter.Text, counter.Color));
    }

    [Fact]
    public void InputField_DropsAHalfCharacter()
    {
        var (d, field) = FieldScreen(10);
        d.Click("NameField");
        // "pair" stands between the two surrogates, so they cannot join into one character. Even
        // with both counted the text has 10 units, so the limit is not what removes them.
        d.Paste("half" + (char)0xD800 + "pair" + (char)0xDC00);
        Assert.Equal("halfpair", field.Text);
    }

    [Fact]
    public void InputField_Backspace_RemovesWholeCharacters_AndEnterEndsTheEdit()
    {
        var (d, field) = FieldScreen(12);
        var ended = new List<string>();
        field.EditEnded += ended.Add;
        d.Click("NameField");
        d.Type("ab😀");
        d.PressKey(Key.Backspace);
        Assert.Equal("ab", field.Text);
        // Three presses for two letters: the last meets an empty field and must do nothing, and
        // the focus must survive it for the typing below.
        d.PressKey(Key.Backspace);
        d.PressKey(Key.Backspace);
        d.PressKey(Key.Backspace);
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Entity.IsActiveSelf);

        d.Type("Bo");
        // Enter drops the focus and raises EditEnded once with the final text; the earlier typing
        // and deleting must not have raised it.
        d.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Bo" }, ended);
    }

    [Fact]
    public void ClickHandlerThatThrows_IsLogged_AndTheFrameGoesOn()
    {
        var d = new AppDriver();
        d.Do(() =>
        {
            var o = Entity.CreateUi("BadBtn", Canvas.Create("Canvas").Transform);
            o.AddComponent<Image>();
            o.AddComponent<Button>().Clicked += () => throw new InvalidOperationException("no store");
        });
        // If the exception got out of the frame, the test would fail before it reached the log.
        // The logged line names the entity and gives the exception's type and message.
        d.Click("BadBtn");
        Assert.Contains(d.LogLines, l => l.Contains("Click on \"BadBtn\" failed: InvalidOperationException: no store"));
    }

    [Fact]
    public void CanvasScale_FitsTheReferenceCanvasIntoTheScreen()
    {
        // The smaller ratio wins: 540 / 1080 = 0.5 against 1200 / 1920 = 0.625. At 0.5 the canvas
        // is 960 pixels high, and the spare 240 are split into 120 on either side.
        var d = new AppDriver(screenWidth: 540, screenHeight: 1200);
        Assert.Equal(0.5f, d.App.Ui.CanvasScale);
        Assert.Equal(new Vector2(0, 120), d.App.Ui.CanvasOrigin);
        Assert.Equal(new Vector2(540, 960), d.App.Ui.ScreenToCanvas(d.App.Ui.CanvasToScreen(new Vector2(540, 960))));
    }
}
