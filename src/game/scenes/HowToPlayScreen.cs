using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Menu;
using static Pawnstorm.Game.Scenes.MenuWidgets;
using static Pawnstorm.Game.Scenes.Widgets;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// Builds the "How to play" page on a canvas of its own over the menu: a dimmed backdrop, and a panel with the
/// title, the page number, one page per rule (picture, title, sentence) and the Back, Next and close buttons.
/// </summary>
public static class HowToPlayScreen
{
    /// <summary>The canvas draws over the menu's screens and bar.</summary>
    public const int SortingOrder = 5;

    /// <summary>Builds the page, hidden, and returns its controller.</summary>
    public static HowToPlay Build(float moveSeconds)
    {
        var canvas = Canvas.Create("HowToPlayCanvas", SortingOrder).Transform;
        // On the canvas, which stays active, so the page can be found while it is hidden.
        var howToPlay = canvas.Entity.AddComponent<HowToPlay>();
        var screen = DimScreen("HowToPlayScreen", canvas);
        var panel = Image("HowToPlayPanel", screen.Transform, "panel", new Vector2(960f, 1240f)).Entity;
        var p = panel.Transform;

        Label("HowToPlayTitle", p, "How to play", Palette.TitleSize, new Vector2(700f, 110f), new Vector2(0f, 520f), bold: true);
        Button("HowToPlayCloseBtn", p, "button-round", new Vector2(112f, 112f), new Vector2(400f, 530f), howToPlay.HowToPlayCloseBtn,
            icon: "icon-close");
        howToPlay.pageNumberText = Label("HowToPlayPageText", p, "", Palette.CaptionSize, new Vector2(300f, 50f), new Vector2(0f, 445f),
            color: Palette.TextMuted);

        var rules = HowToPlayRules.All(moveSeconds);
        howToPlay.pages = new Entity[rules.Count];
        for (int i = 0; i < rules.Count; i++)
        {
            var page = Fill($"HowToPlayPage{i + 1}", p);
            RulePicture.Build($"HowToPlayPicture{i + 1}", page.Transform, rules[i].Diagram, new Vector2(0f, 170f));
            Label($"HowToPlayRuleTitle{i + 1}", page.Transform, rules[i].Title, Palette.HeadingSize, new Vector2(860f, 90f),
                new Vector2(0f, -140f), bold: true, color: Palette.Gold);
            Label($"HowToPlayRuleText{i + 1}", page.Transform, rules[i].Text, Palette.BodySize, new Vector2(840f, 220f),
                new Vector2(0f, -300f), alignment: TextAlignment.UpperCenter);
            howToPlay.pages[i] = page;
        }

        var size = new Vector2(360f, 128f);
        howToPlay.backButton = Button("HowToPlayBackBtn", p, "button-small-secondary", size, new Vector2(-210f, -515f),
            howToPlay.HowToPlayBackBtn, "Back").Entity;
        var next = Button("HowToPlayNextBtn", p, "button-small", size, new Vector2(HowToPlay.NextButtonX, -515f), howToPlay.HowToPlayNextBtn, "Next");
        howToPlay.nextButton = next.Entity.UiRect;
        howToPlay.nextText = next.Transform.FindChild("HowToPlayNextBtnText")!.GetComponent<Label>()!;

        howToPlay.screen = screen;
        howToPlay.panel = panel;
        screen.SetActive(false);
        return howToPlay;
    }
}
