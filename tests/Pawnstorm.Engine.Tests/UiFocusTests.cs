/*
 * Presses keys on small made-up screens and checks where the keyboard's focus goes and what
 * reaches the buttons and the game's own code. HomeLike builds the usual screen and returns a list
 * in which each button writes its name when clicked; Focused reads which widget shows the focus.
 * The focus keeps its place while hidden, so a test can see null and still find the next Tab
 * starting from there. KeyReader stands for game code that reads the keyboard itself, and notes
 * which presses were left for it.
 */
using System.Numerics;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

/// <summary>The keyboard's focus: which buttons and fields it reaches, in what order, and what Enter does.</summary>
public class UiFocusTests
{
    /// <summary>
    /// Adds its name to the shared list on every click, so the list shows both which buttons were
    /// pressed and in what order.
    /// </summary>
    private static Button AddButton(Transform parent, string name, Vector2 at, Vector2 size, List<string> clicks)
    {
        var o = Entity.CreateUi(name, parent);
        o.UiRect.AnchoredPosition = at;
        o.UiRect.SizeOffset = size;
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        button.Clicked += () => clicks.Add(name);
        return button;
    }

    private static InputField AddField(Transform parent, string name, Vector2 at)
    {
        var o = Entity.CreateUi(name, parent);
        o.UiRect.AnchoredPosition = at;
        o.UiRect.SizeOffset = new Vector2(600, 120);
        o.AddComponent<Image>();
        return o.AddComponent<InputField>();
    }

    /// <summary>
    /// Null means that no focus is shown, though the App may still remember a place for it.
    /// </summary>
    private static string? Focused(AppDriver d) => d.Get(() => d.App.Ui.ShownFocus?.Entity.Name);

    // A screen laid out like the home screen, made in a shuffled order: a corner button at the top, three wide
    // buttons down the middle, and a bar of three at the bottom whose middle one is a little taller.
    private static (AppDriver Driver, List<string> Clicks) HomeLike()
    {
        var d = new AppDriver();
        var clicks = new List<string>();
        d.Do(() =>
        {
            var canvas = Canvas.Create("Canvas").Transform;
            AddButton(canvas, "Bar2", new(340, -840), new(280, 200), clicks);
            AddButton(canvas, "Middle", new(0, -100), new(720, 168), clicks);
            AddButton(canvas, "Bar0", new(-340, -840), new(280, 200), clicks);
            AddButton(canvas, "Top", new(0, 100), new(720, 168), clicks);
            // Placed 10 higher and 40 taller than its neighbours: ordering by height alone would
            // visit it before Bar0, but the three must count as one row, read from left to right.
            AddButton(canvas, "Bar1", new(0, -830), new(280, 240), clicks);
            AddButton(canvas, "Corner", new(-440, 880), new(112, 112), clicks);
            AddButton(canvas, "Bottom", new(0, -300), new(720, 168), clicks);
        });
        return (d, clicks);
    }

    private static readonly string[] HomeOrder = { "Corner", "Top", "Middle", "Bottom", "Bar0", "Bar1", "Bar2" };

    [Theory]
    [InlineData(Key.Tab)]
    [InlineData(Key.Down)]
    [InlineData(Key.Right)]
    public void ForwardKeys_VisitEveryButtonInReadingOrder_AndComeRound(Key key)
    {
        var (d, _) = HomeLike();
        Assert.Null(Focused(d));
        var seen = new List<string?>();
        // One press more than there are buttons, so the eighth shows the focus coming round to
        // Corner.
        for (int i = 0; i < HomeOrder.Length + 1; i++)
        {
            d.PressKey(key);
            seen.Add(Focused(d));
        }
        Assert.Equal(HomeOrder.Append(HomeOrder[0]), seen);
    }

    [Theory]
    [InlineData(Key.ShiftTab)]
    [InlineData(Key.Up)]
    [InlineData(Key.Left)]
    public void BackKeys_StartAtTheLastButton_AndGoBackward(Key key)
    {
        var (d, _) = HomeLike();
        var seen = new List<string?>();
        // With no focus shown, the first back key lands on the last button, Bar2, and the next two
        // walk left along the bar.
        for (int i = 0; i < 3; i++)
        {
            d.PressKey(key);
            seen.Add(Focused(d));
        }
        Assert.Equal(new[] { "Bar2", "Bar1", "Bar0" }, seen);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void EnterOrSpace_ClicksTheFocusedButton_AndTakesTheKey(Key key)
    {
        var (d, clicks) = HomeLike();
        var seenByOthers = new List<bool>();
        // Watched stays null here, so the reader notes only frames in which Enter, Space or Tab
        // reached it.
        d.Do(() => new Entity("Reader").AddComponent<KeyReader>().Seen = seenByOthers);
        d.PressKey(key);            // no focus shown yet: the key is left to the game
        Assert.Empty(clicks);
        d.PressKey(Key.Tab);
        d.PressKey(Key.Tab);
        d.PressKey(key);

        Assert.Equal(new[] { "Top" }, clicks);
        // The game's code saw the first key and the two Tabs; the key that pressed the button never reached it.
        Assert.Equal(new[] { true, false, false }, seenByOthers);
    }

    [Fact]
    public void ButtonThatIsNotInteractable_IsSkipped_AndNeverClickedByKeys()
    {
        var (d, clicks) = HomeLike();
        // The two Tabs that would reach Corner and Top now reach Corner and Middle.
        d.Do(() => Entity.FindActive("Top")!.GetComponent<Button>()!.IsInteractable = false);
        d.PressKey(Key.Tab);
        d.PressKey(Key.Tab);
        Assert.Equal("Middle", Focused(d));
        d.PressKey(Key.Enter);
        Assert.Equal(new[] { "Middle" }, clicks);
    }

    [Fact]
    public void DialogOverTheScreen_TakesTheFocus_AndTheCoveredButtonsCannotBeReached()
    {
        var (d, clicks) = HomeLike();
        d.PressKey(Key.Tab);
        d.PressKey(Key.Tab);
        Assert.Equal("Top", Focused(d));
        d.Do(() =>
        {
            // A dimmed backdrop over the whole canvas, with a panel holding a field and two buttons side by side.
            var dim = Entity.CreateUi("Dim", Canvas.Create("DialogCanvas", 10).Transform);
            // Stretched over the whole canvas, and on a canvas made with 10 where the first passes
            // nothing, the backdrop covers every home button; that covering is what takes them out
            // of the focus order.
            dim.UiRect.Stretch();
            dim.AddComponent<Image>();
            AddField(dim.Transform, "DialogField", new(0, 200));
            AddButton(dim.Transform, "DialogRight", new(185, 0), new(340, 128), clicks);
            // Made after DialogRight but placed to its left, so the order expected below can come
            // only from position.
            AddButton(dim.Transform, "DialogLeft", new(-185, 0), new(340, 128), clicks);
        });
        Assert.Null(Focused(d)); // the ring does not show through the dialog

        var seen = new List<string?>();
        // Three widgets and four presses: the fourth comes back to the field and never reaches the
        // buttons underneath.
        for (int i = 0; i < 4; i++)
        {
            d.PressKey(Key.Tab);
            seen.Add(Focused(d));
        }
        Assert.Equal(new[] { "DialogField", "DialogLeft", "DialogRight", "DialogField" }, seen);
    }

    [Fact]
    public void WidgetsThatAreHiddenOrScaledToNothing_AreNotReached()
    {
        var (d, _) = HomeLike();
        d.Do(() =>
        {
            Entity.FindActive("Top")!.SetActive(false);
            // Still active, unlike Top, but with no size on screen; both must be passed over, so
            // the second Tab goes from Corner to Bottom.
            Entity.FindActive("Middle")!.Transform.LocalScale = Vector3.Zero;
        });
        d.PressKey(Key.Tab);
        d.PressKey(Key.Tab);
        Assert.Equal("Bottom", Focused(d));
    }

    [Fact]
    public void Click_HidesTheFocus_AndTheKeysGoOnFromTheClickedButton()
    {
        var (d, clicks) = HomeLike();
        d.PressKey(Key.Tab);
        Assert.Equal("Corner", Focused(d));
        // Does two things to the focus: hides it, and moves its remembered place from Corner to
        // Bottom.
        d.Click("Bottom");
        Assert.Null(Focused(d));
        Assert.False(d.Get(() => d.App.Ui.IsFocusShown));
        d.PressKey(Key.Enter);     // a hidden focus presses nothing
        Assert.Equal(new[] { "Bottom" }, clicks);

        d.PressKey(Key.Tab);       // shows it where the click left it
        Assert.Equal("Bottom", Focused(d));
        // The Tab before this only showed the focus again; from here on each one moves it.
        d.PressKey(Key.Tab);
        Assert.Equal("Bar0", Focused(d));
    }

    [Fact]
    public void FocusedField_TakesTyping_AndEndsItsEditWhenTheFocusMovesOn()
    {
        var d = new AppDriver();
        var clicks = new List<string>();
        var ended = new List<string>();
        d.Do(() =>
        {
            var canvas = Canvas.Create("Canvas").Transform;
            // Collects the text handed over when an edit ends, so the list also shows that it
            // ended just once.
            AddField(canvas, "Name", new(0, 200)).EditEnded += ended.Add;
            AddButton(canvas, "Save", new(0, 0), new(720, 150), clicks);
        });
        d.PressKey(Key.Tab);
        Assert.Equal("Name", d.Get(() => d.App.Ui.FocusedField?.Entity.Name));
        d.Type("Ada ");            // a space in a field is text, not a press
        // Leaves the field, which ends the edit, and moves to Save, so the Enter after it presses
        // the button.
        d.PressKey(Key.Down);
        d.PressKey(Key.Enter);

        Assert.Equal("Ada ", d.Get(() => Entity.FindActive("Name")!.GetComponent<InputField>()!.Text));
        Assert.Equal(new[] { "Ada " }, ended);
        Assert.Equal(new[] { "Save" }, clicks);
        // A button holds the focus now, so there is no focused field even though the focus itself
        // has not gone.
        Assert.Null(d.Get(() => d.App.Ui.FocusedField));
    }

    [Fact]
    public void ArrowKeysClaimedByTheWorld_AreLeftAlone_AndHideTheFocus_WhileTabStillMovesIt()
    {
        var (d, _) = HomeLike();
        var seenByOthers = new List<bool>();
        d.Do(() =>
        {
            // While this returns true, arrow keys hide the focus instead of moving it, and stay
            // readable for the game's code.
            d.App.Ui.ArrowKeysGoToWorld = () => true;
            // Watching one key makes the reader add an entry every frame, so the Tab between the
            // two Downs appears as false.
            new Entity("Reader").AddComponent<KeyReader>().Watched = Key.Down;
            Entity.FindActive("Reader")!.GetComponent<KeyReader>()!.Seen = seenByOthers;
        });
        d.PressKey(Key.Down);
        Assert.Null(Focused(d));
        d.PressKey(Key.Tab);
        Assert.Equal("Corner", Focused(d));
        d.PressKey(Key.Down);
        Assert.Null(Focused(d));
        // One entry for each press so far: Down, Tab, Down. The last Tab comes after this check.
        Assert.Equal(new[] { true, false, true }, seenByOthers);
        d.PressKey(Key.Tab);       // back where it was
        Assert.Equal("Corner", Focused(d));
    }

    // Notes, each frame, whether the watched key reached the game's own code.
    private sealed class KeyReader : Behaviour
    {
        public List<bool> Seen = new();
        /// <summary>
        /// When set, each frame adds whether this key was seen. When null, frames without Enter,
        /// Space or Tab add nothing, so a press taken by a button leaves no entry at all.
        /// </summary>
        public Key? Watched;

        protected override void OnFrame()
        {
            var input = App.Input;
            if (Watched is { } key) Seen.Add(input.WasKeyPressed(key));
            else if (AnyKey(input)) Seen.Add(input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space));
        }

        private static bool AnyKey(InputState input)
            => input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Tab);
    }
}
