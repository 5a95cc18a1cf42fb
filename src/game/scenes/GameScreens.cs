using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Match;
using static Pawnstorm.Game.Scenes.Widgets;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// The screens of the "Game" scene, over the board: the game screen with the two player panels, the coins and the
/// pause button; the promotion picker; the result screen; the pause screen; and the message band on top.
/// </summary>
public static class GameScreens
{
    /// <summary>Width and height of a player panel.</summary>
    public static readonly Vector2 PanelSize = new(960f, 200f);

    /// <summary>Distance of a panel's outer edge from the top or bottom of the canvas.</summary>
    public const float PanelInset = 190f;

    /// <summary>Horizontal place of a time image's holder within its panel: Black's on the right, White's on the left.</summary>
    public const float TimeHolderX = 390f;

    /// <summary>Builds the screens and hands their parts to the match controller.</summary>
    public static void Build(GameController match)
    {
        var canvas = Canvas.Create("GameCanvas", sortingOrder: 10).transform;
        match.playerBoxActive = Kit("button-primary");
        match.playerBoxPassive = Kit("panel-row");
        BuildGameScreen(match, canvas);
        PromotionPicker.Build(match, canvas);
        BuildFinishScreen(match, canvas);
        BuildPauseScreen(match, canvas);
        BuildMessageBand(match, canvas);
    }

    private static void BuildGameScreen(GameController match, Transform canvas)
    {
        var screen = Fill("GameScreen", canvas);
        match.gameScreen = screen;

        var (blackBox, blackTime, blackName, blackAvatar) = PlayerPanel(screen.transform, "Black", match.playerBoxPassive!, top: true);
        match.blackPlayerBoxImg = blackBox;
        match.blackPlayerTimeImg = blackTime;
        match.blackPlayerNicknameText = blackName;
        match.blackPlayerAvatarImg = blackAvatar;
        var (whiteBox, whiteTime, whiteName, whiteAvatar) = PlayerPanel(screen.transform, "White", match.playerBoxActive!, top: false);
        match.whitePlayerBoxImg = whiteBox;
        match.whitePlayerTimeImg = whiteTime;
        match.whitePlayerNicknameText = whiteName;
        match.whitePlayerAvatarImg = whiteAvatar;

        var coins = Image("CoinBox", screen.transform, "pill", new Vector2(360f, 96f));
        Pin(coins.rectTransform, new Vector2(0f, 1f));
        coins.rectTransform.anchoredPosition = new Vector2(40f, -50f);
        coins.raycastTarget = false;
        Image("CoinIcon", coins.transform, "coin", new Vector2(72f, 72f), new Vector2(-130f, 0f)).raycastTarget = false;
        match.coinText = Label("CoinText", coins.transform, "0", Palette.BodySize, new Vector2(240f, 80f), new Vector2(30f, 0f),
            TextAnchor.MiddleLeft, Palette.Gold, bold: true);

        var pause = Button("PauseBtn", screen.transform, "button-round", new Vector2(140f, 140f), Vector2.Zero,
            () => GameController.Instance.PauseBtn(), icon: "icon-pause");
        Pin(pause.gameObject.rectTransform, new Vector2(1f, 1f));
        pause.gameObject.rectTransform.anchoredPosition = new Vector2(-40f, -28f);
    }

    // One panel: box, avatar, nickname and the time image inside a holder of its own. Black's sits at the top.
    private static (Image Box, Image Time, Text Name, Image Avatar) PlayerPanel(Transform parent, string color, Sprite box, bool top)
    {
        var image = Image($"{color}PlayerBoxImg", parent, null, PanelSize);
        image.sprite = box;
        image.raycastTarget = false;
        Pin(image.rectTransform, new Vector2(0.5f, top ? 1f : 0f));
        image.rectTransform.anchoredPosition = new Vector2(0f, top ? -PanelInset : PanelInset);

        var avatar = Image($"{color}PlayerAvatarImg", image.transform, null, new Vector2(140f, 140f), new Vector2(-230f, 0f));
        avatar.raycastTarget = false;
        var name = Label($"{color}PlayerNicknameText", image.transform, "", Palette.HeadingSize, new Vector2(420f, 100f),
            new Vector2(80f, 0f), TextAnchor.MiddleLeft, bold: true);

        var holder = Group($"{color}PlayerTimeHolder", image.transform, new Vector2(140f, 140f), new Vector2(top ? TimeHolderX : -TimeHolderX, 0f));
        Image($"{color}PlayerTimeTrack", holder.transform, "shape-circle", new Vector2(140f, 140f), color: Palette.Shadow.WithAlpha(0.55f))
            .raycastTarget = false;
        var time = Image($"{color}PlayerTimeImg", holder.transform, "shape-circle", new Vector2(120f, 120f), color: Palette.Gold);
        time.raycastTarget = false;
        time.fillMethod = FillMethod.Radial360;
        time.fillAmount = 1f;
        return (image, time, name, avatar);
    }

    private static void BuildFinishScreen(GameController match, Transform canvas)
    {
        var screen = Fill("FinishScreen", canvas);
        screen.AddComponent<Image>().sprite = Kit("dim");
        match.finishScreen = screen;

        var logo = Group("FinishLogo", screen.transform, new Vector2(700f, 320f), new Vector2(0f, 620f));
        Image("FinishLogoIcon", logo.transform, "icon-trophy", new Vector2(200f, 200f), new Vector2(0f, 60f), Palette.Gold).raycastTarget = false;
        Label("FinishLogoText", logo.transform, "Game Over", Palette.TitleSize, new Vector2(700f, 100f), new Vector2(0f, -110f), bold: true);
        match.finishLogo = logo;

        var reward = Image("FinishReward", screen.transform, "pill", new Vector2(420f, 120f), new Vector2(0f, 330f));
        reward.raycastTarget = false;
        Image("FinishRewardIcon", reward.transform, "coin", new Vector2(88f, 88f), new Vector2(-140f, 0f)).raycastTarget = false;
        match.finishRewardText = Label("FinishRewardText", reward.transform, "0", Palette.HeadingSize, new Vector2(260f, 100f),
            new Vector2(40f, 0f), TextAnchor.MiddleLeft, Palette.Gold, bold: true);
        match.finishReward = reward.gameObject;

        (match.finishPlayer, match.finishPlayerAvatarImg, match.finishPlayerNameText, match.finishPlayerMoneyText)
            = ResultPanel(screen.transform, "FinishPlayer", -260f);
        (match.finishOpponent, match.finishOpponentAvatarImg, match.finishOpponentNameText, match.finishOpponentMoneyText)
            = ResultPanel(screen.transform, "FinishOpponent", 260f);

        var menu = Image("FinishMenu", screen.transform, "bar", new Vector2(1080f, 220f));
        menu.raycastTarget = false;
        Pin(menu.rectTransform, new Vector2(0.5f, 0f));
        menu.rectTransform.anchoredPosition = new Vector2(0f, 105f);
        Button("FinishMenuBtn", menu.transform, "button-primary", new Vector2(720f, 168f), Vector2.Zero,
            () => GameController.Instance.FinishMenuBtn(), caption: "Menu");
        match.finishMenu = menu.rectTransform;
        screen.SetActive(false);
    }

    private static (RectTransform Panel, Image Avatar, Text Name, Text Money) ResultPanel(Transform parent, string name, float x)
    {
        var panel = Image(name, parent, "panel-dialog", new Vector2(460f, 560f), new Vector2(x, -80f));
        panel.raycastTarget = false;
        var avatar = Image(name + "AvatarImg", panel.transform, null, new Vector2(240f, 240f), new Vector2(0f, 110f));
        avatar.raycastTarget = false;
        var label = Label(name + "NameText", panel.transform, "", Palette.HeadingSize, new Vector2(420f, 90f), new Vector2(0f, -70f), bold: true);
        var money = Label(name + "MoneyText", panel.transform, "0", Palette.HeadingSize, new Vector2(420f, 90f), new Vector2(0f, -180f),
            color: Palette.Gold, bold: true);
        return (panel.rectTransform, avatar, label, money);
    }

    private static void BuildPauseScreen(GameController match, Transform canvas)
    {
        var screen = Fill("PauseScreen", canvas);
        // The dimmed backdrop takes every press, so the board gets none while the game is paused.
        screen.AddComponent<Image>().sprite = Kit("dim");
        var panel = Image("PausePanel", screen.transform, "panel-dialog", new Vector2(880f, 640f));
        Label("PauseTitle", panel.transform, "Paused", Palette.TitleSize, new Vector2(800f, 120f), new Vector2(0f, 210f), bold: true);
        Button("PauseContinueBtn", panel.transform, "button-primary", new Vector2(720f, 168f), new Vector2(0f, 30f),
            () => GameController.Instance.PauseContinueBtn(), caption: "Continue");
        Button("PauseLeaveBtn", panel.transform, "button-danger", new Vector2(720f, 168f), new Vector2(0f, -170f),
            () => GameController.Instance.PauseLeaveBtn(), caption: "Leave");
        match.pauseScreen = screen;
        match.pausePanel = panel.gameObject;
        screen.SetActive(false);
    }

    private static void BuildMessageBand(GameController match, Transform canvas)
    {
        var band = Image("MessageScreen", canvas, "bar", new Vector2(1080f, 220f));
        // The band only tells; presses go through it.
        band.raycastTarget = false;
        match.messageText = Label("MessageText", band.transform, "", Palette.HeadingSize, new Vector2(1000f, 180f), bold: true);
        match.messageScreen = band.gameObject;
        band.gameObject.SetActive(false);
    }
}
