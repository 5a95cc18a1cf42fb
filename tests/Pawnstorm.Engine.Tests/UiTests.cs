using System.Numerics;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.UI;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class UiTests
{
    private static (Button Button, List<string> Clicks) AddButton(Transform parent, string name, Vector2 at, Vector2 size, List<string>? clicks = null)
    {
        clicks ??= new List<string>();
        var o = GameObject.CreateUi(name, parent);
        o.rectTransform.anchoredPosition = at;
        o.rectTransform.sizeDelta = size;
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var log = clicks;
        button.AddListener(() => log.Add(name));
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
            AddButton(back.transform, "BackBtn", Vector2.Zero, new(400, 400), clicks);
            AddButton(front.transform, "FrontBtn", new(300, 0), new(200, 200), clicks);
            AddButton(back.transform, "LaterBtn", new(-100, 0), new(200, 200), clicks);
        });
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
            AddButton(scene.transform, "HomeBtn", Vector2.Zero, new(400, 400), clicks);
            var keeper = new GameObject("DontDestroy");
            GameObject.DontDestroyOnLoad(keeper);
            var overlay = GameObject.CreateUi("AdCanvas", keeper.transform);
            overlay.rectTransform.anchorMin = overlay.rectTransform.anchorMax = overlay.rectTransform.pivot = Vector2.Zero;
            overlay.rectTransform.sizeDelta = Canvas.ReferenceSize;
            overlay.AddComponent<Canvas>().sortingOrder = 100;
            AddButton(overlay.transform, "AdCloseBtn", Vector2.Zero, new(100, 100), clicks);
        });
        d.Click("AdCloseBtn");
        d.PressAt(d.Get(() => d.App.Ui.CanvasToScreen(new Vector2(700, 1100))));

        Assert.Equal(new[] { "AdCloseBtn", "HomeBtn" }, clicks);
        var drawn = new List<Graphic>();
        d.Do(() => d.App.Ui.CollectDrawOrder(drawn));
        Assert.Equal(new[] { "HomeBtn", "AdCloseBtn" }, drawn.Select(g => g.gameObject.name));
    }

    [Fact]
    public void Click_NeedsPressAndReleaseOnTheSameButton()
    {
        var d = new AppDriver();
        var clicks = new List<string>();
        d.Do(() =>
        {
            var canvas = Canvas.Create("Canvas");
            AddButton(canvas.transform, "LeftBtn", new(-300, 0), new(200, 200), clicks);
            AddButton(canvas.transform, "RightBtn", new(300, 0), new(200, 200), clicks);
        });
        var left = d.Get(() => d.App.Ui.ScreenPointOf(d.Find("LeftBtn").rectTransform));
        var right = d.Get(() => d.App.Ui.ScreenPointOf(d.Find("RightBtn").rectTransform));

        d.App.Input.PressPrimary(left);
        d.Step();
        d.App.Input.ReleasePrimary(right);
        d.Step();
        Assert.Empty(clicks);

        d.App.Input.PressPrimary(left);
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
        var (button, clicks) = d.Get(() => AddButton(Canvas.Create("Canvas").transform, "Btn", Vector2.Zero, new(200, 200)));
        var point = d.Get(() => d.App.Ui.ScreenPointOf(button.gameObject.rectTransform));
        d.Do(() =>
        {
            switch (how)
            {
                case "inactive": button.gameObject.SetActive(false); break;
                case "not interactable": button.interactable = false; break;
                default: button.transform.localScale = Vector3.Zero; break;
            }
        });
        d.PressAt(point);
        Assert.Empty(clicks);
    }

    [Fact]
    public void IsPointerOverUI_OnlyOverRaycastTargets()
    {
        var d = new AppDriver();
        d.Do(() =>
        {
            var canvas = Canvas.Create("Canvas");
            var label = GameObject.CreateUi("Label", canvas.transform);
            label.AddComponent<Text>().text = "hello";
            label.rectTransform.anchoredPosition = new Vector2(0, 500);
            var image = GameObject.CreateUi("Panel", canvas.transform);
            image.AddComponent<Image>();
        });
        bool Over(Vector2 canvasPoint)
        {
            d.App.Input.MovePointer(d.Get(() => d.App.Ui.CanvasToScreen(canvasPoint)));
            return d.Get(() => d.App.Ui.IsPointerOverUI());
        }

        Assert.True(Over(new Vector2(540, 960)));
        Assert.False(Over(new Vector2(540, 1460)));
        Assert.False(Over(new Vector2(100, 100)));
    }

    private static (AppDriver Driver, InputField Field) FieldScreen(int limit)
    {
        var d = new AppDriver();
        var field = d.Get(() =>
        {
            var canvas = Canvas.Create("Canvas");
            var o = GameObject.CreateUi("NameField", canvas.transform);
            o.rectTransform.sizeDelta = new Vector2(600, 120);
            o.AddComponent<Image>();
            var f = o.AddComponent<InputField>();
            f.characterLimit = limit;
            var label = GameObject.CreateUi("Text", o.rectTransform).AddComponent<Text>();
            f.textComponent = label;
            var placeholder = GameObject.CreateUi("Placeholder", o.rectTransform).AddComponent<Text>();
            f.placeholder = placeholder;
            var elsewhere = GameObject.CreateUi("Elsewhere", canvas.transform);
            elsewhere.rectTransform.anchoredPosition = new Vector2(0, -600);
            elsewhere.AddComponent<Image>();
            return f;
        });
        return (d, field);
    }

    [Fact]
    public void InputField_TakesTypingOnlyWhileFocused()
    {
        var (d, field) = FieldScreen(12);
        d.Type("ignored");
        Assert.Equal("", field.text);

        d.Click("NameField");
        Assert.True(field.isFocused);
        d.Type("Ann");
        d.Paste("a Lee");
        Assert.Equal("Anna Lee", field.text);
        Assert.Equal("Anna Lee", field.textComponent!.text);
        Assert.False(field.placeholder!.gameObject.activeSelf);

        d.Click("Elsewhere");
        Assert.False(field.isFocused);
        d.Type("x");
        Assert.Equal("Anna Lee", field.text);

        d.Click("NameField");
        d.Do(() => field.interactable = false);
        d.Type("x");
        Assert.Equal("Anna Lee", field.text);
    }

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
        d.Paste(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void InputField_DropsAHalfCharacter()
    {
        var (d, field) = FieldScreen(10);
        d.Click("NameField");
        d.Paste("half" + (char)0xD800 + "pair" + (char)0xDC00);
        Assert.Equal("halfpair", field.text);
    }

    [Fact]
    public void InputField_Backspace_RemovesWholeCharacters_AndEnterEndsTheEdit()
    {
        var (d, field) = FieldScreen(12);
        var ended = new List<string>();
        field.onEndEdit += ended.Add;
        d.Click("NameField");
        d.Type("ab😀");
        d.PressKey(Key.Backspace);
        Assert.Equal("ab", field.text);
        d.PressKey(Key.Backspace);
        d.PressKey(Key.Backspace);
        d.PressKey(Key.Backspace);
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.gameObject.activeSelf);

        d.Type("Bo");
        d.PressKey(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Bo" }, ended);
    }

    [Fact]
    public void ClickHandlerThatThrows_IsLogged_AndTheFrameGoesOn()
    {
        var d = new AppDriver();
        d.Do(() =>
        {
            var o = GameObject.CreateUi("BadBtn", Canvas.Create("Canvas").transform);
            o.AddComponent<Image>();
            o.AddComponent<Button>().AddListener(() => throw new InvalidOperationException("no store"));
        });
        d.Click("BadBtn");
        Assert.Contains(d.LogLines, l => l.Contains("Click on \"BadBtn\" failed: InvalidOperationException: no store"));
    }

    [Fact]
    public void CanvasScale_FitsTheReferenceCanvasIntoTheScreen()
    {
        var d = new AppDriver(screenWidth: 540, screenHeight: 1200);
        Assert.Equal(0.5f, d.App.Ui.CanvasScale);
        Assert.Equal(new Vector2(0, 120), d.App.Ui.CanvasOrigin);
        Assert.Equal(new Vector2(540, 960), d.App.Ui.ScreenToCanvas(d.App.Ui.CanvasToScreen(new Vector2(540, 960))));
    }
}
