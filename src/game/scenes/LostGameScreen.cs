using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Match;
using static Pawnstorm.Game.Scenes.MenuWidgets;
using static Pawnstorm.Game.Scenes.Widgets;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// The screen a match ends on when its session is lost for good: it says so, that nobody wins, and that the entry
/// price has been given back; its one button leads to the menu. Its dimmed backdrop takes every press, so nothing
/// below it can be reached.
/// </summary>
public static class LostGameScreen
{
    /// <summary>The screen's title.</summary>
    public const string Title = "No winner";

    /// <summary>The line under the reason: why nobody wins, and what comes back.</summary>
    public const string Caption = "The game could not be finished, so your entry comes back";

    /// <summary>Builds the screen, hidden, and hands its parts to the match controller.</summary>
    public static void Build(GameController match, Transform canvas)
    {
        var screen = DimScreen("LostGameScreen", canvas);
        var panel = Image("LostGamePanel", screen.Transform, "panel-dialog", new Vector2(900f, 1040f));

        // The trophy greyed out and crossed: a game that nobody won.
        var badge = Group("LostGameIcon", panel.Transform, new Vector2(240f, 240f), new Vector2(0f, 330f));
        Picture("LostGameIconTrophy", badge.Transform, "icon-trophy", new Vector2(240f, 240f), color: Palette.TextMuted);
        var cross = Picture("LostGameIconBadge", badge.Transform, "shape-circle", new Vector2(110f, 110f), new Vector2(80f, -80f), Palette.Danger);
        Picture("LostGameIconCross", cross.Transform, "icon-close", new Vector2(72f, 72f), color: Palette.Text);

        Label("LostGameTitle", panel.Transform, Title, Palette.TitleSize, new Vector2(820f, 110f), new Vector2(0f, 150f), bold: true);
        Label("LostGameReason", panel.Transform, GameController.ConnectionLostMessage, Palette.BodySize, new Vector2(820f, 80f),
            new Vector2(0f, 60f));
        Label("LostGameCaption", panel.Transform, Caption, Palette.CaptionSize, new Vector2(780f, 110f), new Vector2(0f, -40f),
            color: Palette.TextMuted);

        var refund = Picture("LostGameRefund", panel.Transform, "pill", new Vector2(420f, 120f), new Vector2(0f, -180f));
        Picture("LostGameRefundCoin", refund.Transform, "coin", new Vector2(88f, 88f), new Vector2(-140f, 0f));
        match.lostGameRefundText = Label("LostGameRefundText", refund.Transform, "", Palette.HeadingSize, new Vector2(260f, 100f),
            new Vector2(40f, 0f), Engine.UI.TextAlignment.MiddleLeft, Palette.Gold, bold: true);

        Button("LostGameMenuBtn", panel.Transform, "button-primary", new Vector2(720f, 168f), new Vector2(0f, -370f),
            () => GameController.Instance.LostGameMenuBtn(), caption: "Menu");

        match.lostGameScreen = screen;
        match.lostGamePanel = panel.Entity;
        screen.SetActive(false);
    }
}
