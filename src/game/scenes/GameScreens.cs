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

    // Sizes within a panel: the clock, the avatar, the seconds beside the clock, and the gap between them.
    private const float ClockSize = 140f, AvatarSize = 140f, SecondsWidth = 90f, PanelGap = 12f;

    /// <summary>Where the coins and the pause button sit on the portrait canvas, from their top corners.</summary>
    public static readonly Vector2 CoinsPosition = new(40f, -50f), PausePosition = new(-40f, -28f);

    /// <summary>Builds the screens and hands their parts to the match controller; returns what lays them out.</summary>
    public static GameSceneLayout Build(GameController match)
    {
        var canvas = Canvas.Create("GameCanvas", sortingOrder: 10).Transform;
        match.playerBoxActive = Kit("button-primary");
        match.playerBoxPassive = Kit("panel-row");
        var (coins, pause) = BuildGameScreen(match, canvas);
        PromotionPicker.Build(match, canvas);
        BuildFinishScreen(match, canvas);
        BuildPauseScreen(match, canvas);
        LostGameScreen.Build(match, canvas);
        BuildMessageBand(match, canvas);
        var layout = match.Entity.AddComponent<GameSceneLayout>();
        layout.blackPanel = match.blackPlayerBoxImg!.UiRect;
        layout.whitePanel = match.whitePlayerBoxImg!.UiRect;
        layout.coins = coins;
        layout.pause = pause;
        layout.messageBand = match.messageScreen!.UiRect;
        match.screenLayout = layout;
        return layout;
    }

    private static (UiRect Coins, UiRect Pause) BuildGameScreen(GameController match, Transform canvas)
    {
        var screen = Fill("GameScreen", canvas);
        match.gameScreen = screen;

        var (blackBox, blackTime, blackName, blackAvatar, blackSeconds) = PlayerPanel(screen.Transform, "Black", match.playerBoxPassive!, top: true);
        match.blackPlayerBoxImg = blackBox;
        match.blackPlayerTimeImg = blackTime;
        match.blackPlayerNicknameText = blackName;
        match.blackPlayerAvatarImg = blackAvatar;
        match.blackPlayerSecondsText = blackSeconds;
        var (whiteBox, whiteTime, whiteName, whiteAvatar, whiteSeconds) = PlayerPanel(screen.Transform, "White", match.playerBoxActive!, top: false);
        match.whitePlayerBoxImg = whiteBox;
        match.whitePlayerTimeImg = whiteTime;
        match.whitePlayerNicknameText = whiteName;
        match.whitePlayerAvatarImg = whiteAvatar;
        match.whitePlayerSecondsText = whiteSeconds;

        var coins = Image("CoinBox", screen.Transform, "pill", new Vector2(400f, 96f));
        Pin(coins.UiRect, new Vector2(0f, 1f));
        coins.UiRect.AnchoredPosition = CoinsPosition;
        coins.IsHitTarget = false;
        Image("CoinIcon", coins.Transform, "coin", new Vector2(72f, 72f), new Vector2(-150f, 0f)).IsHitTarget = false;
        match.coinText = Label("CoinText", coins.Transform, "0", Palette.BodySize, new Vector2(280f, 80f), new Vector2(30f, 0f),
            TextAlignment.MiddleLeft, Palette.Gold, bold: true);

        var pause = Button("PauseBtn", screen.Transform, "button-round", new Vector2(140f, 140f), Vector2.Zero,
            () => GameController.Instance.PauseBtn(), icon: "icon-pause");
        Pin(pause.Entity.UiRect, new Vector2(1f, 1f));
        pause.Entity.UiRect.AnchoredPosition = PausePosition;
        MoveListView.Build(screen.Transform);
        return (coins.UiRect, pause.Entity.UiRect);
    }

    // One panel: box, avatar, nickname, the time image inside a holder of its own and the seconds beside it.
    // Black's sits at the top.
    private static (Image Box, Image Time, Label Name, Image Avatar, Label Seconds) PlayerPanel(Transform parent, string color, Sprite box, bool top)
    {
        var image = Image($"{color}PlayerBoxImg", parent, null, PanelSize);
        image.Sprite = box;
        image.IsHitTarget = false;
        Pin(image.UiRect, new Vector2(0.5f, top ? 1f : 0f));
        image.UiRect.AnchoredPosition = new Vector2(0f, top ? -PanelInset : PanelInset);

        var avatar = Image($"{color}PlayerAvatarImg", image.Transform, null, new Vector2(AvatarSize, AvatarSize));
        avatar.IsHitTarget = false;
        var name = Label($"{color}PlayerNicknameText", image.Transform, "", Palette.HeadingSize, new Vector2(420f, 100f),
            alignment: TextAlignment.MiddleLeft, bold: true, overflow: TextOverflow.Ellipsis);
        var seconds = Label($"{color}PlayerSecondsText", image.Transform, "", Palette.HeadingSize, new Vector2(SecondsWidth, 100f), bold: true);

        var holder = Group($"{color}PlayerTimeHolder", image.Transform, new Vector2(ClockSize, ClockSize), new Vector2(top ? TimeHolderX : -TimeHolderX, 0f));
        Image($"{color}PlayerTimeTrack", holder.Transform, "shape-circle", new Vector2(140f, 140f), color: Palette.Shadow.WithAlpha(0.55f))
            .IsHitTarget = false;
        var time = Image($"{color}PlayerTimeImg", holder.Transform, "shape-circle", new Vector2(120f, 120f), color: Palette.Gold);
        time.IsHitTarget = false;
        time.FillMethod = FillMethod.Radial360;
        time.FillAmount = 1f;
        Image($"{color}PlayerTimeFace", holder.Transform, "clock-face", new Vector2(140f, 140f)).IsHitTarget = false;
        LayOutPanel(holder.UiRect, avatar.UiRect, name.UiRect, seconds.UiRect);
        return (image, time, name, avatar, seconds);
    }

    /// <summary>
    /// Lays a panel out from the end its clock sits at: the clock with its seconds on the inside at that end, and the
    /// avatar with the name from the other end (after the seconds when the clock is on the left).
    /// </summary>
    public static void LayOutPanel(UiRect clockHolder, UiRect? avatar, UiRect? name, UiRect? seconds)
    {
        float side = clockHolder.AnchoredPosition.X >= 0f ? 1f : -1f;
        float clockInner = MathF.Abs(clockHolder.AnchoredPosition.X) - ClockSize / 2f;
        float blockInner = clockInner - PanelGap - SecondsWidth - PanelGap;
        float outer = PanelSize.X / 2f - (PanelSize.Y - AvatarSize) / 2f;
        if (seconds is not null) seconds.AnchoredPosition = new Vector2(side * (clockInner - PanelGap - SecondsWidth / 2f), 0f);
        // Avatar then name, left to right, in the part of the panel the clock leaves free.
        float left = side > 0 ? -outer : -blockInner;
        float right = side > 0 ? blockInner : outer;
        if (avatar is not null) avatar.AnchoredPosition = new Vector2(left + AvatarSize / 2f, 0f);
        if (name is null) return;
        float nameLeft = left + AvatarSize + 2 * PanelGap;
        name.SizeOffset = new Vector2(right - nameLeft, name.SizeOffset.Y);
        name.AnchoredPosition = new Vector2((nameLeft + right) / 2f, 0f);
    }

    private static void BuildFinishScreen(GameController match, Transform canvas)
    {
        var screen = Fill("FinishScreen", canvas);
        screen.AddComponent<Image>().Sprite = Kit("dim");
        match.finishScreen = screen;

        var logo = Group("FinishLogo", screen.Transform, new Vector2(900f, 420f), new Vector2(0f, 530f));
        // The trophy on the winner's device, a king toppled on the other's.
        match.finishWinSprite = Kit("icon-trophy");
        match.finishLossSprite = Kit("icon-fallen-king");
        var picture = Image("FinishLogoIcon", logo.Transform, null, new Vector2(200f, 200f), new Vector2(0f, 100f), Palette.Gold);
        picture.Sprite = match.finishWinSprite;
        picture.IsHitTarget = false;
        match.finishLogoImg = picture;
        match.finishLogoText = Label("FinishLogoText", logo.Transform, "Game Over", Palette.TitleSize, new Vector2(900f, 100f), new Vector2(0f, -50f),
            bold: true);
        match.finishReasonText = Label("FinishReasonText", logo.Transform, "", Palette.BodySize, new Vector2(900f, 64f), new Vector2(0f, -140f),
            color: Palette.TextMuted);
        match.finishLogo = logo;

        // The prize of the game: what its winner is paid, counted up to the full amount.
        var reward = Image("FinishReward", screen.Transform, "pill-wide", new Vector2(560f, 120f), new Vector2(0f, 260f));
        reward.IsHitTarget = false;
        Label("FinishRewardCaption", reward.Transform, "Prize", Palette.BodySize, new Vector2(150f, 64f), new Vector2(-170f, 0f),
            TextAlignment.MiddleRight, Palette.TextMuted);
        Image("FinishRewardIcon", reward.Transform, "coin", new Vector2(88f, 88f), new Vector2(-40f, 0f)).IsHitTarget = false;
        match.finishRewardText = Label("FinishRewardText", reward.Transform, "0", Palette.HeadingSize, new Vector2(220f, 100f),
            new Vector2(130f, 0f), TextAlignment.MiddleLeft, Palette.Gold, bold: true);
        match.finishReward = reward.Entity;

        (match.finishPlayer, match.finishPlayerAvatarImg, match.finishPlayerNameText, match.finishPlayerMoneyText)
            = ResultPanel(screen.Transform, "FinishPlayer", -260f, -140f);
        (match.finishOpponent, match.finishOpponentAvatarImg, match.finishOpponentNameText, match.finishOpponentMoneyText)
            = ResultPanel(screen.Transform, "FinishOpponent", 260f, -140f);

        // Between the result panels and the menu bar.
        Button("FinishCopyMovesBtn", screen.Transform, "button-secondary", new Vector2(560f, 120f), new Vector2(0f, -560f),
            () => GameController.Instance.FinishCopyMovesBtn(), caption: "Copy moves");

        var menu = Image("FinishMenu", screen.Transform, "bar", new Vector2(1080f, 220f));
        menu.IsHitTarget = false;
        // Held at the bottom edge by its middle: at rest (105 up) it reaches the edge, and from below its height it is out of sight.
        Pin(menu.UiRect, new Vector2(0.5f, 0f));
        menu.UiRect.Pivot = new Vector2(0.5f, 0.5f);
        menu.UiRect.AnchoredPosition = new Vector2(0f, 105f);
        Button("FinishMenuBtn", menu.Transform, "button-primary", new Vector2(720f, 168f), Vector2.Zero,
            () => GameController.Instance.FinishMenuBtn(), caption: "Menu");
        match.finishMenu = menu.UiRect;
        screen.SetActive(false);
    }

    private static (UiRect Panel, Image Avatar, Label Name, Label Money) ResultPanel(Transform parent, string name, float x, float y)
    {
        var panel = Image(name, parent, "panel-dialog", new Vector2(460f, 560f), new Vector2(x, y));
        panel.IsHitTarget = false;
        var avatar = Image(name + "AvatarImg", panel.Transform, null, new Vector2(240f, 240f), new Vector2(0f, 110f));
        avatar.IsHitTarget = false;
        var label = Label(name + "NameText", panel.Transform, "", Palette.HeadingSize, new Vector2(420f, 90f), new Vector2(0f, -50f), bold: true,
            overflow: TextOverflow.Ellipsis);
        Label(name + "MoneyCaption", panel.Transform, "Coins won", Palette.CaptionSize, new Vector2(420f, 56f), new Vector2(0f, -130f),
            color: Palette.TextMuted);
        var money = Label(name + "MoneyText", panel.Transform, "0", Palette.HeadingSize, new Vector2(420f, 80f), new Vector2(0f, -195f),
            color: Palette.Gold, bold: true);
        return (panel.UiRect, avatar, label, money);
    }

    /// <summary>
    /// A message shown while the game goes on (a check, a timeout, a connection being taken back) shows over the top
    /// panel, so that the whole board stays in view for the answer; the one that ends the game shows across the
    /// middle of the board.
    /// </summary>
    public static void PlaceMessageBand(UiRect band, bool overTopPanel)
    {
        // Centred on its place either way, so that it opens from its middle line.
        band.Pivot = new Vector2(0.5f, 0.5f);
        if (band.App.IsLandscape)
        {
            // In the column beside the board: over the top panel, or between the two panels.
            var g = GameSceneGeometry.Wide(band.App.CanvasReferenceSize);
            band.SetAnchors(overTopPanel ? new Vector2(0f, 1f) : new Vector2(0f, 0.5f));
            band.AnchoredPosition = overTopPanel
                ? new Vector2(g.ColumnCentreX, g.TopPanelY - g.Canvas.Y)
                : new Vector2(g.ColumnCentreX, (g.TopPanelY + g.BottomPanelY) / 2f - g.Canvas.Y / 2f);
            return;
        }
        band.SetAnchors(overTopPanel ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0.5f));
        band.AnchoredPosition = overTopPanel ? new Vector2(0f, -(PanelInset + PanelSize.Y / 2f)) : Vector2.Zero;
    }

    private static void BuildPauseScreen(GameController match, Transform canvas)
    {
        var screen = Fill("PauseScreen", canvas);
        // The dimmed backdrop takes every press, so the board gets none while the game is paused.
        screen.AddComponent<Image>().Sprite = Kit("dim");
        var panel = Image("PausePanel", screen.Transform, "panel-dialog", new Vector2(880f, 640f));
        Label("PauseTitle", panel.Transform, "Paused", Palette.TitleSize, new Vector2(800f, 100f), new Vector2(0f, 226f), bold: true);
        match.pauseNoteText = Label("PauseNoteText", panel.Transform, "", Palette.CaptionSize, new Vector2(800f, 56f), new Vector2(0f, 150f),
            color: Palette.TextMuted);
        Button("PauseContinueBtn", panel.Transform, "button-primary", new Vector2(720f, 168f), new Vector2(0f, 6f),
            () => GameController.Instance.PauseContinueBtn(), caption: "Continue");
        Button("PauseLeaveBtn", panel.Transform, "button-danger", new Vector2(720f, 168f), new Vector2(0f, -188f),
            () => GameController.Instance.PauseLeaveBtn(), caption: "Leave");
        match.pauseScreen = screen;
        match.pausePanel = panel.Entity;
        screen.SetActive(false);
    }

    private static void BuildMessageBand(GameController match, Transform canvas)
    {
        var band = Image("MessageScreen", canvas, "band", new Vector2(1080f, 220f));
        PlaceMessageBand(band.UiRect, overTopPanel: false);
        // The band only tells; presses go through it.
        band.IsHitTarget = false;
        match.messageText = Label("MessageText", band.Transform, "", Palette.HeadingSize, new Vector2(1000f, 180f), bold: true);
        match.messageScreen = band.Entity;
        band.Entity.SetActive(false);
    }
}
