/*
 * Presses the home screen's play buttons and follows the coins, the screens and the play state up
 * to the match, or back home when something stops it. Tests that play usually begin in Home, which
 * gives a settled home screen with 1000 coins unless told otherwise; an entry costs 250, hence the
 * recurring 750. Nowhere supplies a server address that cannot answer, so online starts can be
 * tested without a server. Many checks sit between two waits because the moment matters: the price
 * is taken after the connecting screen appears and before the match is asked for.
 */
using System.Net;
using System.Net.Sockets;
using Pawnstorm.Engine.Input;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Menu;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Session;

namespace Pawnstorm.Game.Tests.Menu;

/// <summary>The play buttons with their coin check, the offline versus screen, the room screen and the ways out.</summary>
public class PlayEntryTests
{
    /// <summary>
    /// The before action is handed to Start, for settings that must be in place as the app starts,
    /// such as the server address or a missing internet connection. The assert makes a test stop
    /// here if the home screen never came up.
    /// </summary>
    private static MenuApp Home(int coins = 1000, Action<Testing.AppDriver>? before = null)
    {
        var m = MenuApp.Start(name: "Ann", coins: coins, before: before);
        m.Settle();
        Assert.True(m.IsShown("HomeScreen"));
        return m;
    }

    // A port on 127.0.0.1 that nothing listens on: taken from the system, then let go.
    private static Uri Nowhere()
    {
        // Port 0 lets the system choose a free port. The number is known only after Start, and
        // Stop has to come before the address is used, or the listener itself would accept the
        // connection.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"ws://127.0.0.1:{port}/session");
    }

    /// <summary>
    /// 249 is one coin short of the price, and the negative balance shows that the line prints the
    /// number as it is and that the balance is not reset.
    /// </summary>
    [Theory]
    // the button, the balance, the line that says why the store opens instead
    [InlineData("HomePlayWithComputerBtn", 249, "A game costs 250 coins; you have 249.")]
    [InlineData("HomePlayOnlineBtn", 249, "A game costs 250 coins; you have 249.")]
    [InlineData("HomePlayWithFriendBtn", 249, "A game costs 250 coins; you have 249.")]
    [InlineData("HomePlayWithComputerBtn", 0, "A game costs 250 coins; you have 0.")]
    [InlineData("HomePlayOnlineBtn", 0, "A game costs 250 coins; you have 0.")]
    [InlineData("HomePlayWithFriendBtn", -250, "A game costs 250 coins; you have -250.")]
    public void TooFewCoins_SayWhy_ThenOpenTheStore_WithItsMark_AndChargeNothing(string button, int coins, string line)
    {
        var m = Home(coins: coins);
        m.Click(button);
        Assert.Equal(line, m.Line);
        // The line shows at once, but the store must wait about 0.7 s so that the line can be read
        // first. Watching for 1.2 s leaves room on both sides of the accepted range, and the value
        // is missing if the store never shows.
        var seen = m.Watch(1.2, "StoreScreen", "HomeScreen");
        Assert.InRange(seen["StoreScreen"].On!.Value, 0.65, 0.75);
        m.Settle();
        Assert.True(m.IsShown("StoreScreen"));
        Assert.True(m.IsShown("BottomBarStoreIndicator"));
        Assert.False(m.IsShown("BottomBarHomeIndicator"));
        Assert.False(m.IsShown("ConnectingScreen"));
        Assert.False(m.IsShown("CreateOrJoinScreen"));
        Assert.False(m.IsShown("ComputerLevelScreen"));
        // The line must outlast the change of screen, so it is compared again once the store has
        // settled.
        Assert.Equal(line, m.Line);
        Assert.Equal(coins, m.Coins);
    }

    [Fact]
    public void BalanceEqualToThePrice_PlaysTheComputer_AndLeaves0()
    {
        // Exactly the price: the check must refuse balances below 250, not those equal to it.
        var m = Home(coins: 250);
        m.PlayComputer();
        Assert.True(m.IsShown("ConnectingScreen"));
        // Nothing is taken while the game is still connecting; the price goes later, which the
        // next wait catches.
        Assert.Equal(250, m.Coins);

        m.Until(() => m.Coins == 0, "the entry price to be taken");
        // The coin display is hidden behind the versus screen; its label is already right.
        Assert.Equal("0", m.Driver.Get(() => m.Menu.coinText.Text));
        // The new balance must already be stored when it changes, before the match scene loads.
        Assert.Equal(0, m.Preferences.Saved["money"]);
        m.Until(() => m.Scene == "Game", "the game scene");
        // Read again after the scene change, so a second charge on the way into the match would
        // show up here.
        Assert.Equal(0, m.Coins);
        Assert.Empty(m.Driver.Errors);
    }

    [Fact]
    public void PlayFlow_ComputerGame_ChargesThenAsksForTheMatch_AndRefusesAndLogsAMoveOutOfOrder()
    {
        var m = Home();
        Assert.Equal(PlayFlowState.Idle, m.Driver.Get(() => m.Menu.PlayState));
        m.Click("HomePlayWithComputerBtn");
        m.Until(() => m.IsShown("ComputerLevelPlayBtn") && m.RunningAnimations == 0, "the level screen");
        m.Click("ComputerLevelPlayBtn");
        // Waits for the state rather than the scene, because the refused move below has to start
        // from GameSceneRequested.
        m.Until(() => m.Driver.Get(() => m.Menu.PlayState) == PlayFlowState.GameSceneRequested, "the match asked for");
        Assert.Equal(750, m.Coins);
        Assert.Empty(m.Driver.Errors);

        // A second charge after the match was asked for is not a move of the flow: refused, logged, nothing changed.
        bool moved = m.Driver.Get(() => m.Menu.Flow.MoveTo(PlayFlowState.EntryPriceTaken));

        Assert.False(moved);
        Assert.Equal(PlayFlowState.GameSceneRequested, m.Driver.Get(() => m.Menu.PlayState));
        // The error list was empty just before, so this single entry must come from the refused
        // move.
        var line = Assert.Single(m.Driver.Log.Entries, e => e.Level == Pawnstorm.Engine.LogLevel.Error);
        Assert.Contains("cannot go from GameSceneRequested to EntryPriceTaken", line.Message);
        // The logged text has to name the calling method, here this test, so that a wrong move can
        // be traced to its caller. Using nameof keeps the expectation right after a rename.
        Assert.Contains(nameof(PlayFlow_ComputerGame_ChargesThenAsksForTheMatch_AndRefusesAndLogsAMoveOutOfOrder), line.ToText());
        Assert.Equal(750, m.Coins);
    }

    /// <summary>
    /// Checks the table alone, without starting the app. In these rows GameSceneRequested can be
    /// entered only from EntryPriceTaken and left only for Idle, which rules out a match without a
    /// charge and a second charge for the same match. OpponentShown may be skipped before the
    /// charge, and staying in Idle does not count as a move.
    /// </summary>
    [Theory]
    [InlineData(PlayFlowState.Idle, PlayFlowState.EntryPriceTaken, true)]
    [InlineData(PlayFlowState.Idle, PlayFlowState.OpponentShown, true)]
    [InlineData(PlayFlowState.OpponentShown, PlayFlowState.EntryPriceTaken, true)]
    [InlineData(PlayFlowState.EntryPriceTaken, PlayFlowState.GameSceneRequested, true)]
    [InlineData(PlayFlowState.GameSceneRequested, PlayFlowState.Idle, true)]
    [InlineData(PlayFlowState.Idle, PlayFlowState.GameSceneRequested, false)]
    [InlineData(PlayFlowState.OpponentShown, PlayFlowState.GameSceneRequested, false)]
    [InlineData(PlayFlowState.GameSceneRequested, PlayFlowState.EntryPriceTaken, false)]
    [InlineData(PlayFlowState.Idle, PlayFlowState.Idle, false)]
    public void PlayFlow_Table_ChargesOnceAndAsksForTheMatchOnlyAfterTheCharge(PlayFlowState from, PlayFlowState to, bool allowed)
        => Assert.Equal(allowed, PlayFlow.Allows(from, to));

    [Fact]
    public void OfflineVersus_ShowsTheEmptyPlace_UntilTheIntroEnds_ThenTheBot()
    {
        var m = Home();
        m.PlayComputer();
        // Stops as soon as the screen shows, while the opponent's card is still empty. The checks
        // down to the untouched 1000 coins hold only in this phase.
        m.Until(() => m.IsShown("VersusScreen"), "the versus screen");
        Assert.False(m.IsShown("BottomBarParent"));
        Assert.False(m.IsShown("CoinObj"));
        Assert.False(m.IsShown("ConnectingScreen"));
        // Both sprites are fetched as references, because the cards are later checked with
        // Assert.Same: they must show these very objects, not equal ones.
        var (none, avatarZero) = m.Driver.Get(() => (m.Menu.avatarNone, m.Menu.tessaro!.gameSettings.avatars[0]));
        Assert.Equal("Ann", m.LabelText("VersusPlayerNameText"));
        Assert.Equal("", m.LabelText("VersusOpponentNameText"));
        Assert.Same(none, m.Driver.Get(() => m.Menu.versusOpponentAvatarImg.Sprite));
        Assert.Equal(1000, m.Coins);

        // The wait ends when the bot's name appears. By then the avatar has been swapped, the
        // price taken and both cards have reached their resting places.
        m.Until(() => m.LabelText("VersusOpponentNameText") == "Bot · Normal", "the bot on the right card", 2);
        Assert.Same(avatarZero, m.Driver.Get(() => m.Menu.versusOpponentAvatarImg.Sprite));
        Assert.Equal(750, m.Coins);
        var cards = m.Driver.Get(() => (m.Menu.versusPlayer.AnchoredPosition.X, m.Menu.versusOpponent.AnchoredPosition.X));
        // The comparison is exact, so the cards must have finished sliding and stand at mirrored
        // distances from the centre.
        Assert.Equal((-MenuController.VersusCardX, MenuController.VersusCardX), cards);
        m.Until(() => m.Scene == "Game", "the game scene");
        Assert.Equal(750, m.Coins);
    }

    [Theory]
    // The cards start beyond the canvas's edges whatever the window's width in pixels.
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(2160, 3840)]
    public void VersusCards_StartOutsideTheView(int width, int height)
    {
        var m = MenuApp.Start(name: "Ann", screenWidth: width, screenHeight: height);
        m.Settle();
        m.PlayComputer();
        // The positions have to be read right when the screen shows, before the cards slide into
        // view.
        m.Until(() => m.IsShown("VersusScreen"), "the versus screen");
        var (left, right) = m.Driver.Get(() =>
        {
            // Half the canvas width, in canvas units and not in window pixels, so the same limits
            // serve for 540, 1080 and 2160 pixels.
            float half = m.App.CanvasReferenceSize.X / 2f;
            var l = m.Menu.versusPlayer;
            var r = m.Menu.versusOpponent;
            // Positions count from the centre, so adding half turns the left card's right edge
            // into its distance from the left border. With half 540, a card 400 wide at -740 gives
            // -740 + 200 + 540 = 0, just touching. The right card is the mirror image, so there a
            // negative result means inside.
            return (l.AnchoredPosition.X + l.SizeOffset.X / 2f + half, r.AnchoredPosition.X - r.SizeOffset.X / 2f - half);
        });
        // Half a unit of tolerance absorbs rounding, so a card that just touches the border
        // passes.
        Assert.True(left <= 0.5f, $"the left card's right edge is inside the view by {left}");
        Assert.True(right >= -0.5f, $"the right card's left edge is inside the view by {-right}");
    }

    [Fact]
    public void RoomScreen_AlwaysReopensEmpty_AndTakesNamesOf3To12Units()
    {
        var m = Home();
        m.Click("HomePlayWithFriendBtn");
        m.Settle();
        Assert.True(m.IsShown("CreateOrJoinScreen"));
        Assert.False(m.IsShown("HomeScreen"));
        // Two units, one below the minimum, so both buttons must refuse and leave the dialog open.
        m.TypeInto("CreateOrJoinInput", "ab");
        m.Click("CreateOrJoinCreateBtn");
        m.Click("CreateOrJoinJoinBtn");
        Assert.True(m.IsShown("CreateOrJoinScreen"));
        Assert.False(m.IsShown("ConnectingScreen"));

        m.Click("CreateOrJoinCloseBtn");
        m.Settle();
        Assert.True(m.IsShown("HomeScreen"));
        m.Click("HomePlayWithFriendBtn");
        m.Settle();
        // The "ab" typed before closing must be gone, or an old room name could be joined by
        // accident.
        Assert.Equal("", m.FieldText("CreateOrJoinInput"));

        m.Driver.PressKey(Key.Escape);
        m.Settle();
        Assert.True(m.IsShown("HomeScreen"), "Escape closes the room screen");
        Assert.False(m.IsShown("CreateOrJoinScreen"));
    }

    /// <summary>
    /// Short names for the rows below. Attribute arguments have to be compile-time constants, so
    /// these must stay const, and so must the messages they copy.
    /// </summary>
    private const string TooShort = MenuController.RoomNameTooShortMessage;
    private const string TooLong = MenuController.RoomNameTooLongMessage;
    private const string SpaceAtEnd = MenuController.RoomNameSpaceAtEndMessage;
    private const string NoSuchCharacter = MenuController.RoomNameCharacterMessage;

    [Theory]
    // how the room name goes in, what is typed or pasted, what the field then holds, the line that shows then
    // (null: none), and the line a press of Create or Join shows (null: the game starts with the name as it stands)
    [InlineData("type", "", "", null, TooShort)]
    [InlineData("type", "ab", "ab", null, TooShort)]
    [InlineData("type", "abc", "abc", null, null)]
    [InlineData("type", "Bishop's Gam", "Bishop's Gam", null, null)]
    [InlineData("paste", "Bishop's Gam", "Bishop's Gam", null, null)]
    [InlineData("type", "chess club", "chess club", null, null)]
    [InlineData("type", "Ωμέγα", "Ωμέγα", null, null)]
    [InlineData("type", "棋局 7", "棋局 7", null, null)]
    [InlineData("type", "e\u0301quipe", "e\u0301quipe", null, null)]
    [InlineData("type", "ab😀", "ab😀", null, null)]
    // Typed past the limit: the field stops at 12 and says so, and those 12 are the room's name.
    [InlineData("type", "Bishop's Gambit 7", "Bishop's Gam", TooLong, null)]
    // Pasted past the limit: nothing goes in, so two long names are never cut into one room.
    [InlineData("paste", "Bishop's Gambit 7", "", TooLong, TooShort)]
    [InlineData("paste", "Bishop's Gamble", "", TooLong, TooShort)]
    [InlineData("paste", "日本語の部屋の名前は長すぎる", "", TooLong, TooShort)]
    // What the server does not take as a session's name is refused here, with its reason.
    [InlineData("type", " club", " club", null, SpaceAtEnd)]
    [InlineData("type", "club ", "club ", null, SpaceAtEnd)]
    [InlineData("type", "   ", "   ", null, SpaceAtEnd)]
    [InlineData("type", "no\u00A0break", "no\u00A0break", null, NoSuchCharacter)]
    [InlineData("type", "👨‍👩‍👧", "👨‍👩‍👧", null, NoSuchCharacter)]
    public void RoomField_TakesNamesOf3To12Units_AndEachRefusalSaysWhy(string how, string entered, string holds, string? entryLine,
        string? pressLine)
    {
        // With an address that nothing answers, an accepted name gets as far as the connecting
        // screen and no real session is needed.
        var m = Home(before: d => SessionDefaults.SetServerAddress(d.App, Nowhere()));
        m.Click("HomePlayWithFriendBtn");
        m.Settle();
        m.Click("CreateOrJoinInput");
        if (how == "paste") m.Driver.Paste(entered); else m.Driver.Type(entered);
        Assert.Equal(holds, m.FieldText("CreateOrJoinInput"));
        Assert.Equal(entryLine, m.Line);
        Assert.Equal($"{holds.Length}/12", m.LabelText("CreateOrJoinInputCounter"));
        Assert.Equal(holds.Length == 12 ? Palette.Gold : Palette.TextMuted, m.Label("CreateOrJoinInputCounter").Color);

        // Lets the line from the entry run out first. After typing "Bishop's Gambit 7" the limit's
        // line is showing, and without this wait it would still be there when the press is
        // expected to show none.
        m.Driver.StepSeconds(MenuController.MessageSeconds);
        int clicks = m.Clicks;
        m.Click("CreateOrJoinJoinBtn");
        Assert.Equal(clicks + 1, m.Clicks);
        Assert.Equal(pressLine, m.Line);
        // Just one of the two screens may show: an accepted name swaps the dialog for the
        // connecting screen, a refused one leaves the dialog in place.
        Assert.Equal(pressLine is null, m.IsShown("ConnectingScreen"));
        Assert.Equal(pressLine is not null, m.IsShown("CreateOrJoinScreen"));
        if (pressLine is null) Assert.Equal(NetworkController.GameType.ONLINE, m.Driver.Get(() => NetworkController.Instance.gameType));
    }

    [Fact]
    public void RoomScreen_ShowsItsLimit_AsTheNameScreenDoes()
    {
        var m = Home();
        m.Click("HomePlayWithFriendBtn");
        m.Settle();
        Assert.StartsWith("3 to 12 characters", m.LabelText("CreateOrJoinCaption"));
        Assert.Equal("0/12", m.LabelText("CreateOrJoinInputCounter"));
    }

    [Theory]
    [InlineData("HomePlayWithFriendBtn", "CreateOrJoinScreen")]
    [InlineData(null, "SetUsernameScreen")]
    public void TheLine_DrawsOverTheDialogs_AndTheirDimmedBackdrop(string? button, string dialog)
    {
        // Without a button the app starts with no stored name, which brings up the name screen by
        // itself.
        var m = button is null ? MenuApp.Start() : Home();
        if (button is not null) m.Click(button);
        m.Settle();
        m.Driver.Do(() => m.Menu.ShowMessage("a line"));
        var (line, backdrop) = m.Driver.Get(() =>
        {
            // Graphics later in the list draw over earlier ones, so a higher index means nearer to
            // the viewer.
            var order = new List<Engine.UI.Graphic>();
            m.App.Ui.CollectDrawOrder(order);
            return (order.FindIndex(g => g.Entity.Name == "MessageText"), order.FindIndex(g => g.Entity.Name == dialog));
        });
        // FindIndex gives -1 for a graphic that is not drawn. Without the check on the backdrop, a
        // missing dialog would pass, since any found line is greater than -1.
        Assert.True(backdrop >= 0 && line > backdrop, $"the line draws at {line}, the dialog's backdrop at {backdrop}");
    }

    /// <summary>
    /// Lengths 3 and 12 are the ends of the accepted range, and 2 lies just below it.
    /// </summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("abcdefghijkl", true)]
    [InlineData("ab", false)]
    public void RoomScreen_EnterConfirms_LikeTheButtons(string room, bool starts)
    {
        var m = Home(before: d => SessionDefaults.SetServerAddress(d.App, Nowhere()));
        m.Click("HomePlayWithFriendBtn");
        m.Settle();
        m.TypeInto("CreateOrJoinInput", room);
        m.Driver.PressKey(Key.Enter);
        // Checked directly after the key, without settling, because the connection is bound to
        // fail and the connecting screen would not stay.
        Assert.Equal(starts, m.IsShown("ConnectingScreen"));
        Assert.Equal(!starts, m.IsShown("CreateOrJoinScreen"));
        if (starts) Assert.Equal(NetworkController.GameType.ONLINE, m.Driver.Get(() => NetworkController.Instance.gameType));
    }

    [Theory]
    [InlineData("HomePlayOnlineBtn")]
    [InlineData("HomePlayWithFriendBtn")]
    public void AGameThatCannotReachTheServer_ReturnsHome_WithTheMessage_AndNoCharge(string button)
    {
        var m = Home(before: d => SessionDefaults.SetServerAddress(d.App, Nowhere()));
        // The failed connection is reported in real time, so game time has to keep pace with it
        // for the 20 s limit below to mean real seconds.
        m.Driver.Paced = true;
        m.Click(button);
        // The friend button leads to the room screen first, so this path needs a valid name and a
        // press before it connects.
        if (button == "HomePlayWithFriendBtn")
        {
            m.Settle();
            m.TypeInto("CreateOrJoinInput", "room1");
            m.Click("CreateOrJoinJoinBtn");
        }
        Assert.True(m.IsShown("ConnectingScreen"));

        m.Until(() => !m.IsShown("ConnectingScreen"), "the connecting screen to close", 20);
        Assert.True(m.IsShown("MessageText"));
        Assert.Equal(MenuController.ServerUnreachableMessage, m.LabelText("MessageText"));
        m.Settle();
        Assert.True(m.IsShown("HomeScreen"));
        Assert.False(m.IsShown("VersusScreen"));
        Assert.Equal(1000, m.Coins);

        // The home screen works again: the message goes after a while and the next game can start.
        m.Driver.Paced = false;
        // One second more than the message's own duration, so the wait does not run out at the
        // very moment the message goes.
        m.Until(() => !m.IsShown("MessageText"), "the message to go", MenuController.MessageSeconds + 1);
        m.PlayComputer();
        m.Until(() => m.Scene == "Game", "a game against the computer");
    }

    [Fact]
    public void NoInternetScreen_TryAgain_ClosesItOnlyOnceTheInternetIsBack()
    {
        // The internet is gone before the app starts, so the screen is up by the time Home
        // returns. Home's own assert still holds, as the home screen counts as shown at the same
        // time.
        var m = Home(before: d => d.Platform.IsInternetReachable = false);
        Assert.True(m.IsShown("NoInternetScreen"));
        m.Click("NoInternetRetryBtn");
        Assert.True(m.IsShown("NoInternetScreen"));
        m.Platform.IsInternetReachable = true;
        m.Click("NoInternetRetryBtn");
        Assert.False(m.IsShown("NoInternetScreen"));
        // A further second shows that the screen stays closed and is not raised again by a later
        // check.
        m.Driver.StepSeconds(1);
        Assert.False(m.IsShown("NoInternetScreen"));
    }

    [Fact]
    public void NoInternetScreen_PlayAgainstTheComputer_StartsAnOfflineGame()
    {
        var m = Home(before: d => d.Platform.IsInternetReachable = false);
        Assert.True(m.IsShown("NoInternetScreen"));
        m.Click("NoInternetPlayComputerBtn");
        Assert.False(m.IsShown("NoInternetScreen"));
        m.Until(() => m.IsShown("ComputerLevelScreen"), "the computer's level screen");
        m.Settle();
        m.Click("ComputerLevelPlayBtn");
        Assert.True(m.IsShown("ConnectingScreen"));
        // The internet is still unreachable here, so this second shows that the no-internet screen
        // does not come back once an offline game is on its way.
        m.Driver.StepSeconds(1);
        Assert.False(m.IsShown("NoInternetScreen"));
        m.Until(() => m.Scene == "Game", "the game against the computer");
        // An offline game costs the same as any other: 1000 - 250.
        Assert.Equal(750, m.Coins);
        Assert.Empty(m.Driver.Errors);
    }
}
