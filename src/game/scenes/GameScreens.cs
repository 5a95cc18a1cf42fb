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
        var canvas = Canvas.Create("GameCanvas", sortingOrder: 10).Transform;
        match.playerBoxActive = Kit("button-primary");
        match.playerBoxPassive = Kit("panel-row");
        BuildGameScreen(match, canvas);
        PromotionPicker.Build(match, canvas);
        BuildFinishScreen(match, canvas);
        BuildPauseScreen(match, canvas);
        LostGameScreen.Build(match, canvas);
        BuildMessageBand(match, canvas);
    }

    private static void BuildGameScreen(GameController match, Transform canvas)
    {
        var screen = Fill("GameScreen", canvas);
        match.gameScreen = screen;

        var (blackBox, blackTime, blackName, blackAvatar) = PlayerPanel(screen.Transform, "Black", match.playerBoxPassive!, top: true);
        match.blackPlayerBoxImg = blackBox;
        match.blackPlayerTimeImg = blackTime;
        match.blackPlayerNicknameText = blackName;
        match.blackPlayerAvatarImg = blackAvatar;
        var (whiteBox, whiteTime, whiteName, whiteAvatar) = PlayerPanel(screen.Transform, "White", match.playerBoxActive!, top: false);
        match.whitePlayerBoxImg = whiteBox;
        match.whitePlayerTimeImg = whiteTime;
        match.whitePlayerNicknameText = whiteName;
        match.whitePlayerAvatarImg = whiteAvatar;

        var coins = Image("CoinBox", screen.Transform, "pill", new Vector2(400f, 96f));
        Pin(coins.UiRect, new Vector2(0f, 1f));
        coins.UiRect.AnchoredPosition = new Vector2(40f, -50f);
        coins.IsHitTarget = false;
        Image("CoinIcon", coins.Transform, "coin", new Vector2(72f, 72f), new Vector2(-150f, 0f)).IsHitTarget = false;
        match.coinText = Label("CoinText", coins.Transform, "0", Palette.BodySize, new Vector2(280f, 80f), new Vector2(30f, 0f),
            TextAlignment.MiddleLeft, Palette.Gold, bold: true);

        var pause = Button("PauseBtn", screen.Transform, "button-round", new Vector2(140f, 140f), Vector2.Zero,
            () => GameController.Instance.PauseBtn(), icon: "icon-pause");
        Pin(pause.Entity.UiRect, new Vector2(1f, 1f));
        pause.Entity.UiRect.AnchoredPosition = new Vector2(-40f, -28f);
    }

    // One panel: box, avatar, nickname and the time image inside a holder of its own. Black's sits at the top.
    private static (Image Box, Image Time, Label Name, Image Avatar) PlayerPanel(Transform parent, string color, Sprite box, bool top)
    {
        var image = Image($"{color}PlayerBoxImg", parent, null, PanelSize);
        image.Sprite = box;
        image.IsHitTarget = false;
        Pin(image.UiRect, new Vector2(0.5f, top ? 1f : 0f));
        image.UiRect.AnchoredPosition = new Vector2(0f, top ? -PanelInset : PanelInset);

        var avatar = Image($"{color}PlayerAvatarImg", image.Transform, null, new Vector2(140f, 140f), new Vector2(-230f, 0f));
        avatar.IsHitTarget = false;
        var name = Label($"{color}PlayerNicknameText", image.Transform, "", Palette.HeadingSize, new Vector2(420f, 100f),
            new Vector2(80f, 0f), TextAlignment.MiddleLeft, bold: true, overflow: TextOverflow.Ellipsis);

        var holder = Group($"{color}PlayerTimeHolder", image.Transform, new Vector2(140f, 140f), new Vector2(top ? TimeHolderX : -TimeHolderX, 0f));
        Image($"{color}PlayerTimeTrack", holder.Transform, "shape-circle", new Vector2(140f, 140f), color: Palette.Shadow.WithAlpha(0.55f))
            .IsHitTarget = false;
        var time = Image($"{color}PlayerTimeImg", holder.Transform, "shape-circle", new Vector2(120f, 120f), color: Palette.Gold);
        time.IsHitTarget = false;
        time.FillMethod = FillMethod.Radial360;
        time.FillAmount = 1f;
        Image($"{color}PlayerTimeFace", holder.Transform, "clock-face", new Vector2(140f, 140f)).IsHitTarget = false;
        return (image, time, name, avatar);
    }

    private static void BuildFinishScreen(GameController match, Transform canvas)
    {
        var screen = Fill("FinishScreen", canvas);
        screen.AddComponent<Image>().Sprite = Kit("dim");
        match.finishScreen = screen;

        var logo = Group("FinishLogo", screen.Transform, new Vector2(700f, 320f), new Vector2(0f, 620f));
        Image("FinishLogoIcon", logo.Transform, "icon-trophy", new Vector2(200f, 200f), new Vector2(0f, 60f), Palette.Gold).IsHitTarget = false;
        match.finishLogoText = Label("FinishLogoText", logo.Transform, "Game Over", Palette.TitleSize, new Vector2(700f, 100f), new Vector2(0f, -110f),
            bold: true);
        match.finishLogo = logo;

        var reward = Image("FinishReward", screen.Transform, "pill", new Vector2(420f, 120f), new Vector2(0f, 330f));
        reward.IsHitTarget = false;
        Image("FinishRewardIcon", reward.Transform, "coin", new Vector2(88f, 88f), new Vector2(-140f, 0f)).IsHitTarget = false;
        match.finishRewardText = Label("FinishRewardText", reward.Transform, "0", Palette.HeadingSize, new Vector2(260f, 100f),
            new Vector2(40f, 0f), TextAlignment.MiddleLeft, Palette.Gold, bold: true);
        match.finishReward = reward.Entity;

        (match.finishPlayer, match.finishPlayerAvatarImg, match.finishPlayerNameText, match.finishPlayerMoneyText)
            = ResultPanel(screen.Transform, "FinishPlayer", -260f);
        (match.finishOpponent, match.finishOpponentAvatarImg, match.finishOpponentNameText, match.finishOpponentMoneyText)
            = ResultPanel(screen.Transform, "FinishOpponent", 260f);

        var menu = Image("FinishMenu", screen.Transform, "bar", new Vector2(1080f, 220f));
        menu.IsHitTarget = false;
        Pin(menu.UiRect, new Vector2(0.5f, 0f));
        menu.UiRect.AnchoredPosition = new Vector2(0f, 105f);
        Button("FinishMenuBtn", menu.Transform, "button-primary", new Vector2(720f, 168f), Vector2.Zero,
            () => GameController.Instance.FinishMenuBtn(), caption: "Menu");
        match.finishMenu = menu.UiRect;
        screen.SetActive(false);
    }

    private static (UiRect Panel, Image Avatar, Label Name, Label Money) ResultPanel(Transform parent, string name, float x)
    {
        var panel = Image(name, parent, "panel-dialog", new Vector2(460f, 560f), new Vector2(x, -80f));
        panel.IsHitTarget = false;
        var avatar = Image(name + "AvatarImg", panel.Transform, null, new Vector2(240f, 240f), new Vector2(0f, 110f));
        avatar.IsHitTarget = false;
        var label = Label(name + "NameText", panel.Transform, "", Palette.HeadingSize, new Vector2(420f, 90f), new Vector2(0f, -70f), bold: true,
            overflow: TextOverflow.Ellipsis);
        var money = Label(name + "MoneyText", panel.Transform, "0", Palette.HeadingSize, new Vector2(420f, 90f), new Vector2(0f, -180f),
            color: Palette.Gold, bold: true);
        return (panel.UiRect, avatar, label, money);
    }

    /// <summary>
    /// A message that comes and goes shows across the middle of the board. One held open while a connection is being
    /// taken back may stay for many seconds, during which the game goes on: it shows over the top panel instead, so
    /// that the whole board stays in view.
    /// </summary>
    public static void PlaceMessageBand(UiRect band, bool held)
    {
        // Centred on its place either way, so that it opens from its middle line.
        band.SetAnchors(held ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0.5f));
        band.Pivot = new Vector2(0.5f, 0.5f);
        band.AnchoredPosition = held ? new Vector2(0f, -(PanelInset + PanelSize.Y / 2f)) : Vector2.Zero;
    }

    private static void BuildPauseScreen(GameController match, Transform canvas)
    {
        var screen = Fill("PauseScreen", canvas);
        // The dimmed backdrop takes every press, so the board gets none while the game is paused.
        screen.AddComponent<Image>().Sprite = Kit("dim");
        var panel = Image("PausePanel", screen.Transform, "panel-dialog", new Vector2(880f, 640f));
        Label("PauseTitle", panel.Transform, "Paused", Palette.TitleSize, new Vector2(800f, 120f), new Vector2(0f, 210f), bold: true);
        Button("PauseContinueBtn", panel.Transform, "button-primary", new Vector2(720f, 168f), new Vector2(0f, 30f),
            () => GameController.Instance.PauseContinueBtn(), caption: "Continue");
        Button("PauseLeaveBtn", panel.Transform, "button-danger", new Vector2(720f, 168f), new Vector2(0f, -170f),
            () => GameController.Instance.PauseLeaveBtn(), caption: "Leave");
        match.pauseScreen = screen;
        match.pausePanel = panel.Entity;
        screen.SetActive(false);
    }

    private static void BuildMessageBand(GameController match, Transform canvas)
    {
        var band = Image("MessageScreen", canvas, "band", new Vector2(1080f, 220f));
        PlaceMessageBand(band.UiRect, held: false);
        // The band only tells; presses go through it.
        band.IsHitTarget = false;
        match.messageText = Label("MessageText", band.Transform, "", Palette.HeadingSize, new Vector2(1000f, 180f), bold: true);
        match.messageScreen = band.Entity;
        band.Entity.SetActive(false);
    }
}
