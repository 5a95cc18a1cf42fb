/*
 * Assembles the menu once, in code: Build makes the camera, the background and the controller,
 * then runs one private method per part of the screen. Each of those methods creates its objects
 * under the shared canvas, binds their buttons to methods of the one MenuController and stores in
 * its fields the objects it will work with later. No state is kept here, so the controller's
 * fields are the only link between the built objects and the running menu. The screens built by
 * these methods end switched off, while the coin display and the bottom bar stay on.
 */
using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Menu;
using Pawnstorm.Game.Services;
using static Pawnstorm.Game.Scenes.MenuWidgets;
using static Pawnstorm.Game.Scenes.Widgets;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// Builds the "Menu" scene: the camera and the background picture, and on one canvas the home, settings and store
/// screens, the coin display, the bottom bar, the name, room, connecting, versus and no-internet screens, the one-line
/// message over them all, and the menu controller with every part handed to it (the computer's level screen is built
/// by <see cref="ComputerLevelScreen"/>). Objects carry the names the
/// controller's fields and operations have ("HomeScreen", "HomePlayOnlineBtn"). Later screens draw over earlier ones.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// The calls depend on their order: settings and controller come first because the screen
    /// methods read the one and bind to the other, and the screen calls then run from the lowest
    /// layer to the highest. Moving a call changes what covers what; Versus, for instance, must
    /// follow Coins and BottomBar for its opaque backdrop to hide them.
    /// </summary>
    public static void Build(App app)
    {
        MainCamera.Create();
        var background = new Entity("Background");
        background.AddComponent<SpriteView>().Sprite = ArtSet.Shared.Sprites["background"];
        background.AddComponent<SpriteScaler>();

        // Loaded before the screens because the entry price, the store reward and the move time
        // are written into texts while those are being built.
        var tessaro = Tessaro.Load(app);
        // Must exist before any button is made: the click handlers below are methods of this very
        // instance.
        var menu = new Entity("MenuController").AddComponent<MenuController>();
        menu.persistentObjectTemplate = PersistentObject.Template;
        var canvas = Canvas.Create("MenuCanvas").Transform;

        Home(canvas, menu, tessaro);
        Settings(canvas, menu);
        Store(canvas, menu, tessaro);
        Coins(canvas, menu);
        BottomBar(canvas, menu);
        Versus(canvas, menu);
        Room(canvas, menu);
        ComputerLevelScreen.Build(canvas, menu);
        Name(canvas, menu);
        Connecting(canvas, menu);
        NoInternet(canvas, menu);
        // Last on this canvas, so the message stays readable over the dialogs too, "No internet
        // connection" among them.
        Message(canvas, menu);
        // Gets a canvas of its own with a sorting order, so its place above the menu does not come
        // from its place in this list. The move time goes in because the rules are generated from
        // it.
        HowToPlayScreen.Build(tessaro.gameSettings.moveTime);
        FocusRing.Create();
    }

    /// <summary>
    /// Shared by the home, settings, store and cancel buttons. The columns on the home and settings
    /// screens step by 200, so a height of 168 leaves gaps of 32; a height of 200 or more would
    /// make neighbours touch.
    /// </summary>
    private static readonly Vector2 WideSize = new(720f, 168f);

    private static void Home(Transform canvas, MenuController menu, Tessaro tessaro)
    {
        var screen = Fill("HomeScreen", canvas);
        var logo = Group("HomeLogo", screen.Transform, new Vector2(900f, 420f), new Vector2(0f, 500f));
        // The white piece pictures are indexed by the numeric value of PieceType, so the enum's
        // order and the order of that list have to agree.
        Picture("HomeLogoPiece", logo.Transform, ArtSet.Shared.WhitePieces[(int)Piece.PieceType.KING], new Vector2(240f, 240f), new Vector2(0f, 80f));
        Label("HomeLogoText", logo.Transform, "Pawnstorm", Palette.DisplaySize, new Vector2(900f, 120f), new Vector2(0f, -110f), bold: true);

        // WideButton returns the caption label, not the button. The label's parent is the button
        // itself, and that is what the controller needs here, so that face, icon and caption are
        // handled as one; the next two buttons do the same.
        menu.homePlayComputer = WideButton("HomePlayWithComputerBtn", screen.Transform, "button-primary", WideSize, new Vector2(0f, 100f),
            "Play vs Computer", menu.HomePlayWithComputerBtn, "icon-computer").Transform.Parent!.Entity;
        menu.homePlayOnline = WideButton("HomePlayOnlineBtn", screen.Transform, "button-primary", WideSize, new Vector2(0f, -100f),
            "Play Online", menu.HomePlayOnlineBtn, "icon-online").Transform.Parent!.Entity;
        menu.homePlayFriends = WideButton("HomePlayWithFriendBtn", screen.Transform, "button-secondary", WideSize, new Vector2(0f, -300f),
            "Play with a Friend", menu.HomePlayWithFriendBtn, "icon-friends").Transform.Parent!.Entity;

        // Sits below the last button: that one ends at -300 - 84 = -384, and this pill's top edge
        // is at -470 + 48 = -422, which leaves 38 between them.
        var price = Picture("HomeEntryPrice", screen.Transform, "pill", new Vector2(360f, 96f), new Vector2(0f, -470f)).Entity;
        Picture("HomeEntryPriceCoin", price.Transform, "coin", new Vector2(64f, 64f), new Vector2(-120f, 0f));
        Label("HomeEntryPriceCaption", price.Transform, "Entry", Palette.CaptionSize, new Vector2(120f, 96f), new Vector2(-30f, 0f), color: Palette.TextMuted);
        menu.homeEntryPriceText = Label("HomeEntryPriceText", price.Transform, CoinText.Format(tessaro.gameSettings.gameEntryPrice),
            Palette.BodySize, new Vector2(140f, 96f), new Vector2(90f, 0f), color: Palette.Gold, bold: true);

        // A small help button in the corner the coins leave free.
        var help = Button("HomeHowToPlayBtn", screen.Transform, "button-round", new Vector2(112f, 112f), default, menu.HomeHowToPlayBtn,
            icon: "icon-help").Entity.UiRect;
        // Held by its top left corner, 32 below the edge. With a height of 112 its middle lies 32
        // + 56 = 88 down, level with the coin display on the right, whose middle is at 40 + 48 =
        // 88. Change one and the other should follow.
        Pin(help, new Vector2(0f, 1f));
        help.AnchoredPosition = new Vector2(40f, -32f);

        menu.homeScreen = screen;
        menu.homeLogo = logo;
        menu.homeEntryPrice = price;
        // Switched off separately from the screen, so activating the home screen alone does not
        // bring up the price; the controller has its own reference for that.
        price.SetActive(false);
        screen.SetActive(false);
    }

    private static void Settings(Transform canvas, MenuController menu)
    {
        var screen = Fill("SettingsScreen", canvas);
        // The first child keeps its size; the others grow one after another.
        Label("SettingsTitle", screen.Transform, "Settings", Palette.TitleSize, new Vector2(900f, 120f), new Vector2(0f, 560f), bold: true);
        // Here the label that WideButton returns is kept as it is, since the caption has to change
        // with the sound setting. "Sound On" is only the text it is built with.
        menu.settingsSoundText = WideButton("SettingsSoundBtn", screen.Transform, "button-secondary", WideSize, new Vector2(0f, 200f),
            "Sound On", menu.SettingsSoundBtn, "icon-sound");
        WideButton("SettingsPrivacyPolicyBtn", screen.Transform, "button-secondary", WideSize, new Vector2(0f, 0f),
            "Privacy Policy", menu.SettingsPrivacyPolicyBtn, "icon-privacy");
        WideButton("SettingsHowToPlayBtn", screen.Transform, "button-secondary", WideSize, new Vector2(0f, -200f),
            "How to Play", menu.SettingsHowToPlayBtn, "icon-help");
        menu.settingsScreen = screen;
        screen.SetActive(false);
    }

    private static void Store(Transform canvas, MenuController menu, Tessaro tessaro)
    {
        var screen = Fill("StoreScreen", canvas);
        var panel = Image("StorePanel", screen.Transform, "panel-dialog", new Vector2(880f, 640f), new Vector2(0f, 100f)).Entity;
        Label("StoreTitle", panel.Transform, "Store", Palette.TitleSize, new Vector2(700f, 120f), new Vector2(0f, 200f), bold: true);
        Label("StoreCaption", panel.Transform, "Watch a short advertisement to the end", Palette.CaptionSize,
            new Vector2(780f, 60f), new Vector2(0f, 90f), color: Palette.TextMuted);
        // The amount is formatted once, at build time, from the advertisement settings. The lambda
        // is needed because StoreItemBtn takes an argument, here 0, while a button calls its
        // handler with none.
        WideButton("StoreItemBtn", panel.Transform, "button-gold", WideSize, new Vector2(0f, -80f),
            $"+{CoinText.Format(tessaro.adSettings.rewardAmount)} coins", () => menu.StoreItemBtn(0), "icon-play");
        // At (380, 260) with a size of 112 the button reaches 436 across and 316 up, just inside
        // the panel's corner at (440, 320).
        Button("StoreCloseBtn", panel.Transform, "button-round", new Vector2(112f, 112f), new Vector2(380f, 260f), menu.StoreCloseBtn, icon: "icon-close");
        menu.storeScreen = screen;
        menu.storePanel = panel;
        screen.SetActive(false);
    }

    private static void Coins(Transform canvas, MenuController menu)
    {
        var coins = Picture("CoinObj", canvas, "pill", new Vector2(400f, 96f)).Entity;
        // Pinned to the top right corner, so the negative offsets below move it inwards, 40 left
        // and 40 down, whatever the size of the canvas.
        Pin(coins.UiRect, new Vector2(1f, 1f));
        coins.UiRect.AnchoredPosition = new Vector2(-40f, -40f);
        Picture("CoinIcon", coins.Transform, "coin", new Vector2(72f, 72f), new Vector2(-150f, 0f));
        // Centred at 30 and 280 wide, the label begins at -110, just right of the coin, which ends
        // at -150 + 36 = -114. A wider label or a larger coin would make them overlap.
        menu.coinText = Label("CoinText", coins.Transform, "0", Palette.BodySize, new Vector2(280f, 96f), new Vector2(30f, 0f),
            color: Palette.Gold, bold: true);
        menu.coinObj = coins;
    }

    private static void BottomBar(Transform canvas, MenuController menu)
    {
        var bar = Image("BottomBarParent", canvas, "bar", new Vector2(1080f, 220f)).Entity;
        Pin(bar.UiRect, new Vector2(0.5f, 0f));
        // Three places of 280 at -340, 0 and 340 cover -480 to -200, -140 to 140 and 200 to 480,
        // which leaves 60 between them and 60 at each end of the 1080 bar. A fourth button would
        // need new widths and positions.
        menu.bottomBarSettingsIndicator = BarButton(bar, "BottomBarSettingsBtn", "BottomBarSettingsIndicator", "icon-settings", "Settings", -340f, menu.BottomBarSettingsBtn);
        menu.bottomBarHomeIndicator = BarButton(bar, "BottomBarHomeBtn", "BottomBarHomeIndicator", "icon-home", "Home", 0f, menu.BottomBarHomeBtn);
        menu.bottomBarStoreIndicator = BarButton(bar, "BottomBarStoreBtn", "BottomBarStoreIndicator", "icon-store", "Store", 340f, menu.BottomBarStoreBtn);
        menu.bottomBarSettingsIndicator.SetActive(false);
        menu.bottomBarStoreIndicator.SetActive(false);
        // Has to name the one indicator left visible by the two lines above, because this field
        // tells the controller which tab is marked at the start.
        menu.bottomBarIndicatorCurrent = menu.bottomBarHomeIndicator;
        menu.bottomBarParent = bar.Transform;
    }

    /// <summary>
    /// Builds one tab and returns its indicator, not the button: the press is already bound through
    /// onClick, and the gold line under the word is the only part the controller switches on and
    /// off.
    /// </summary>
    private static Entity BarButton(Entity bar, string name, string indicatorName, string icon, string caption, float x, Action onClick)
    {
        // An invisible face: the whole place under the icon and its word takes the press.
        var button = Button(name, bar.Transform, "shape-rounded", new Vector2(280f, 200f), new Vector2(x, 0f), onClick);
        button.GetComponent<Image>()!.Color = Color.Clear;
        Picture(name + "Icon", button.Transform, icon, new Vector2(84f, 84f), new Vector2(0f, 30f), Palette.Text);
        Label(name + "Text", button.Transform, caption, Palette.CaptionSize, new Vector2(260f, 50f), new Vector2(0f, -40f), color: Palette.TextMuted);
        return Picture(indicatorName, button.Transform, "shape-rounded", new Vector2(120f, 12f), new Vector2(0f, -78f), Palette.Gold).Entity;
    }

    private static void Versus(Transform canvas, MenuController menu)
    {
        var screen = Fill("VersusScreen", canvas);
        // A plain image in the background colour, filling the screen, hides the menu drawn beneath
        // it, unlike the dialogs, which only dim it.
        screen.AddComponent<Image>().Color = Palette.Background;
        menu.versusLogo = Label("VersusLogo", screen.Transform, "Pawnstorm", Palette.DisplaySize, new Vector2(900f, 140f), new Vector2(0f, 640f), bold: true).Entity;
        menu.versusVs = Label("VersusVs", screen.Transform, "VS", Palette.DisplaySize, new Vector2(300f, 160f), new Vector2(0f, 380f),
            color: Palette.Gold, bold: true).Entity;
        (menu.versusPlayer, menu.versusPlayerAvatarImg, menu.versusPlayerNameText) = Card(screen, "VersusPlayer", -MenuController.VersusCardX);
        (menu.versusOpponent, menu.versusOpponentAvatarImg, menu.versusOpponentNameText) = Card(screen, "VersusOpponent", MenuController.VersusCardX);
        menu.versusInfoText = Label("VersusInfoText", screen.Transform, "", Palette.BodySize, new Vector2(1000f, 80f), new Vector2(0f, -400f),
            color: Palette.TextMuted);
        // Built at the default position, then moved: as before, the label's parent is the button.
        // With the anchors at the bottom middle, VersusCancelY counts from the bottom edge of the
        // screen and not from its centre, so the button keeps its distance from that edge on a
        // taller canvas.
        var cancel = WideButton("VersusCancelBtn", screen.Transform, "button-danger", WideSize, default, "Cancel", menu.VersusCancelBtn, "icon-close")
            .Transform.Parent!.Entity.UiRect;
        cancel.SetAnchors(new Vector2(0.5f, 0f));
        cancel.AnchoredPosition = new Vector2(0f, MenuController.VersusCancelY);
        menu.versusCancel = cancel;
        // The same picture the cards start with, kept so that the controller can put it back when
        // there is no avatar to show.
        menu.avatarNone = Kit("icon-friends");
        menu.versusScreen = screen;
        screen.SetActive(false);
    }

    /// <summary>
    /// Both players' cards come from here and differ only in name and in the sign of x, which keeps
    /// the pair symmetrical around the "VS". The returned tuple is unpacked straight into the
    /// controller's fields, so its order matters.
    /// </summary>
    private static (UiRect Card, Image Avatar, Label Name) Card(Entity screen, string name, float x)
    {
        var card = Picture(name, screen.Transform, "shape-rounded", new Vector2(440f, 560f), new Vector2(x, 0f), Palette.SurfaceRaised);
        var avatar = Picture(name + "AvatarImg", card.Transform, "icon-friends", new Vector2(320f, 320f), new Vector2(0f, 70f));
        // The frame is square, so an avatar of another shape is fitted inside it and not
        // stretched.
        avatar.PreservesAspect = true;
        var label = Label(name + "NameText", card.Transform, "", Palette.HeadingSize, new Vector2(420f, 90f), new Vector2(0f, -190f), bold: true,
            overflow: TextOverflow.Ellipsis);
        return (card.UiRect, avatar, label);
    }

    /// <summary>
    /// Centred 100 above the middle of the screen. The height grows both ways from there, so a
    /// lower panel such as the 320 one for "Connecting..." keeps the same centre.
    /// </summary>
    private static Entity Dialog(Entity screen, string name, float height = 640f)
        => Image(name, screen.Transform, "panel-dialog", new Vector2(880f, height), new Vector2(0f, 100f)).Entity;

    /// <summary>
    /// The menu's dialogs with a title: a dimmed screen ("<paramref name="name"/>Screen") holding its panel, the title
    /// at <paramref name="titleY"/> and a muted caption under it.
    /// </summary>
    private static (Entity Screen, Entity Panel) TitledDialog(Transform canvas, string name, string title, string caption,
        Vector2 titleSize, Vector2 captionSize, float titleY)
    {
        var screen = DimScreen(name + "Screen", canvas);
        var panel = Dialog(screen, name + "Panel");
        Label(name + "Title", panel.Transform, title, Palette.HeadingSize, titleSize, new Vector2(0f, titleY), bold: true);
        // The caption follows the title at a fixed 90 below: a titleY of 220 puts it at 130.
        // Callers place their own content under that, as Room does with its field at 20.
        Label(name + "Caption", panel.Transform, caption, Palette.CaptionSize, captionSize, new Vector2(0f, titleY - 90f), color: Palette.TextMuted);
        return (screen, panel);
    }

    private static void Room(Transform canvas, MenuController menu)
    {
        // The caption states the allowed length in words while the field takes its limit from
        // NameLength, so a change to that limit means changing this text, and the one in Name, by
        // hand.
        var (screen, panel) = TitledDialog(canvas, "CreateOrJoin", "Play with a Friend", "3 to 12 characters; your friend types the same",
            new Vector2(700f, 100f), new Vector2(800f, 60f), 220f);
        menu.createOrJoinInput = Field("CreateOrJoinInput", panel.Transform, new Vector2(0f, 20f), "Room name", NameLength.Max);
        // Two buttons of 340 centred at -185 and 185 leave 370 - 340 = 30 between their inner
        // edges.
        var size = new Vector2(340f, 128f);
        Button("CreateOrJoinCreateBtn", panel.Transform, "button-small", size, new Vector2(-185f, -170f), menu.CreateOrJoinCreateBtn, "Create");
        Button("CreateOrJoinJoinBtn", panel.Transform, "button-small", size, new Vector2(185f, -170f), menu.CreateOrJoinJoinBtn, "Join");
        Button("CreateOrJoinCloseBtn", panel.Transform, "button-round", new Vector2(112f, 112f), new Vector2(380f, 260f), menu.CreateOrJoinCloseBtn, icon: "icon-close");
        menu.createOrJoinScreen = screen;
        menu.createOrJoinPanel = panel;
        screen.SetActive(false);
    }

    private static void Name(Transform canvas, MenuController menu)
    {
        var (screen, panel) = TitledDialog(canvas, "SetUsername", "Choose your name", "3 to 12 characters; your opponents will see it",
            new Vector2(760f, 100f), new Vector2(800f, 60f), 210f);
        menu.setUsernameInput = Field("SetUsernameInput", panel.Transform, new Vector2(0f, 10f), "Your name", NameLength.Max);
        Button("SetUsernameSaveBtn", panel.Transform, "button-primary", new Vector2(720f, 150f), new Vector2(0f, -180f), menu.SetUsernameSaveBtn, "Save");
        menu.setUsernameScreen = screen;
        menu.setUsernamePanel = panel;
        screen.SetActive(false);
    }

    private static void Connecting(Transform canvas, MenuController menu)
    {
        var screen = DimScreen("ConnectingScreen", canvas);
        var panel = Dialog(screen, "ConnectingPanel", 320f);
        Label("ConnectingText", panel.Transform, "Connecting...", Palette.HeadingSize, new Vector2(760f, 120f), bold: true);
        // Only the screen is handed over; the panel and its text never change, so they appear and
        // disappear with it.
        menu.connectingScreen = screen;
        screen.SetActive(false);
    }

    // Over every screen of the menu, in the free place above the bottom bar; presses go through it.
    private static void Message(Transform canvas, MenuController menu)
    {
        // The box spans -676 to -564. On a canvas 1920 tall the 220 bar ends at -740, so 64 stay
        // free under the box, and the home screen's price pill ends above it at -518.
        var box = Picture("MessageBox", canvas, "toast", new Vector2(960f, 112f), new Vector2(0f, -620f)).Entity;
        menu.messageText = Label("MessageText", box.Transform, "", Palette.BodySize, new Vector2(900f, 112f), color: Palette.Gold);
        menu.messageBox = box;
        box.SetActive(false);
    }

    /// <summary>
    /// Built after Connecting, so it draws over that screen if both are on. It offers two ways out,
    /// a retry and a game against the computer, and has no close button.
    /// </summary>
    private static void NoInternet(Transform canvas, MenuController menu)
    {
        var (screen, panel) = TitledDialog(canvas, "NoInternet", "No internet connection", "Online games need a connection; the computer does not",
            new Vector2(800f, 100f), new Vector2(820f, 100f), 210f);
        var size = new Vector2(720f, 140f);
        WideButton("NoInternetRetryBtn", panel.Transform, "button-secondary", size, new Vector2(0f, -10f), "Try Again", menu.NoInternetRetryBtn, "icon-back");
        WideButton("NoInternetPlayComputerBtn", panel.Transform, "button-primary", size, new Vector2(0f, -180f), "Play vs Computer",
            menu.NoInternetPlayComputerBtn, "icon-computer");
        menu.noInternetScreen = screen;
        screen.SetActive(false);
    }
}
