/*
 * Checks what happens between a press on a play button and the start of a game, or the return to
 * the home screen. Most tests start from Home, which yields a settled menu with a chosen balance,
 * and then drive it by clicks and keys while reading screens and coins. Nowhere supplies an
 * address that refuses connections, for the cases where the server cannot be reached. The entry
 * price is 250, so balances of 249, 250 and 1000 cover too little, just enough and plenty.
 */
using System.Net;
using System.Net.Sockets;
using Pawnstorm.Engine.Input;
using Pawnstorm.Game.Menu;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Session;

namespace Pawnstorm.Game.Tests.Menu;

/// <summary>The play buttons with their coin check, the offline versus screen, the room screen and the ways out.</summary>
public class PlayEntryTests
{
    /// <summary>
    /// The before callback runs ahead of the menu's start, which is where a server address has to
    /// be set. The assertion stops a test early if the menu did not open on the home screen.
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
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // Start. Once Stop has released it, a connection attempt there is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"ws://127.0.0.1:{port}/session");
    }

    [Theory]
    [InlineData("HomePlayWithComputerBtn")]
    [InlineData("HomePlayOnlineBtn")]
    [InlineData("HomePlayWithFriendBtn")]
    public void OneCoinShort_OpensTheStore_WithItsMark_AndChargesNothing(string button)
    {
        // 249 is one below the price of 250, so this also fails if the check lets a balance
        // through that is merely close.
        var m = Home(coins: 249);
        m.Click(button);
        var seen = m.Watch(1.2, "StoreScreen", "HomeScreen");
        // The store must appear about 0.7 seconds after the click. If it does not appear within
        // the 1.2 seconds watched, On has no value and the test fails here.
        Assert.InRange(seen["StoreScreen"].On!.Value, 0.65, 0.75);
        m.Settle();
        Assert.True(m.IsShown("StoreScreen"));
        Assert.True(m.IsShown("BottomBarStoreIndicator"));
        Assert.False(m.IsShown("BottomBarHomeIndicator"));
        Assert.False(m.IsShown("ConnectingScreen"));
        Assert.False(m.IsShown("CreateOrJoinScreen"));
        Assert.Equal(249, m.Coins);
    }

    [Fact]
    public void BalanceEqualToThePrice_PlaysTheComputer_AndLeaves0()
    {
        var m = Home(coins: 250);
        m.Click("HomePlayWithComputerBtn");
        Assert.True(m.IsShown("ConnectingScreen"));
        // The click alone costs nothing: the balance is still whole while the connecting screen is
        // up, and the price goes later.
        Assert.Equal(250, m.Coins);

        m.Until(() => m.Coins == 0, "the entry price to be taken");
        // The coin display is hidden behind the versus screen; its label is already right.
        Assert.Equal("0", m.Driver.Get(() => m.Menu.coinText.Text));
        // The stored value is checked besides the balance, so a price taken in memory but not
        // saved would be noticed.
        Assert.Equal(0, m.Preferences.Saved["money"]);
        m.Until(() => m.Scene == "Game", "the game scene");
        Assert.Equal(0, m.Coins);
        Assert.Empty(m.Driver.Errors);
    }

    [Fact]
    public void OfflineVersus_ShowsTheEmptyPlace_UntilTheIntroEnds_ThenTheBot()
    {
        var m = Home();
        m.Click("HomePlayWithComputerBtn");
        m.Until(() => m.IsShown("VersusScreen"), "the versus screen");
        Assert.False(m.IsShown("BottomBarParent"));
        Assert.False(m.IsShown("CoinObj"));
        Assert.False(m.IsShown("ConnectingScreen"));
        // Both sprites are fetched up front, so the later Same checks compare object identity:
        // first the empty place, then the first avatar of the list for the bot.
        var (none, avatarZero) = m.Driver.Get(() => (m.Menu.avatarNone, m.Menu.tessaro!.gameSettings.avatars[0]));
        Assert.Equal("Ann", m.LabelText("VersusPlayerNameText"));
        Assert.Equal("", m.LabelText("VersusOpponentNameText"));
        Assert.Same(none, m.Driver.Get(() => m.Menu.versusOpponentAvatarImg.Sprite));
        // The versus screen is already open and the price still untouched; it is gone by the time
        // the bot's name appears below.
        Assert.Equal(1000, m.Coins);

        m.Until(() => m.LabelText("VersusOpponentNameText") == "Bot", "the bot on the right card", 2);
        Assert.Same(avatarZero, m.Driver.Get(() => m.Menu.versusOpponentAvatarImg.Sprite));
        Assert.Equal(750, m.Coins);
        var cards = m.Driver.Get(() => (m.Menu.versusPlayer.AnchoredPosition.X, m.Menu.versusOpponent.AnchoredPosition.X));
        // The cards rest mirrored about the centre, at minus and plus VersusCardX, once the intro
        // has ended.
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
        // Home has no parameters for the window size, so the menu is started directly here with
        // the default balance.
        var m = MenuApp.Start(name: "Ann", screenWidth: width, screenHeight: height);
        m.Settle();
        m.Click("HomePlayWithComputerBtn");
        m.Until(() => m.IsShown("VersusScreen"), "the versus screen");
        var (left, right) = m.Driver.Get(() =>
        {
            // Positions count from the canvas centre, so adding half the canvas width measures
            // from its left edge. With a canvas 1000 wide and a left card 400 wide at -700, the
            // card's right edge is -700 + 200 + 500 = 0, just touching the view. The right card
            // mirrors this: 700 - 200 - 500 = 0.
            float half = m.App.CanvasReferenceSize.X / 2f;
            var l = m.Menu.versusPlayer;
            var r = m.Menu.versusOpponent;
            return (l.AnchoredPosition.X + l.SizeOffset.X / 2f + half, r.AnchoredPosition.X - r.SizeOffset.X / 2f - half);
        });
        // Half a unit of tolerance absorbs float rounding, so a card that exactly touches the edge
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
        // Two characters are one short of the minimum, so neither button may leave the room screen
        // or begin to connect.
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
        // The "ab" typed before closing must be gone, so a rejected name does not greet the player
        // on the next visit.
        Assert.Equal("", m.FieldText("CreateOrJoinInput"));

        m.Driver.PressKey(Key.Escape);
        m.Settle();
        Assert.True(m.IsShown("HomeScreen"), "Escape closes the room screen");
        Assert.False(m.IsShown("CreateOrJoinScreen"));
    }

    [Theory]
    [InlineData("abc", true)]
    [InlineData("abcdefghijkl", true)]
    [InlineData("ab", false)]
    public void RoomScreen_EnterConfirms_LikeTheButtons(string room, bool starts)
    {
        // The address leads nowhere because only the start of connecting matters here; no room is
        // ever joined.
        var m = Home(before: d => SessionDefaults.SetServerAddress(d.App, Nowhere()));
        m.Click("HomePlayWithFriendBtn");
        m.Settle();
        m.TypeInto("CreateOrJoinInput", room);
        m.Driver.PressKey(Key.Enter);
        // Checked straight after the key, before a failed connection can close the connecting
        // screen again. A valid name swaps the two screens, and "ab" leaves them as they were.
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
        // The refusal arrives in real time, so game time is paced to match; otherwise the 20
        // seconds allowed below could run out before the answer comes.
        m.Driver.Paced = true;
        m.Click(button);
        // The friend button opens the room screen first, so this case needs a room name before it
        // reaches the connecting screen that both cases share.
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
        // The limit is the message's own duration plus one second of slack. Pacing is off by now,
        // since no server answer is awaited.
        m.Until(() => !m.IsShown("MessageText"), "the message to go", MenuController.MessageSeconds + 1);
        m.Click("HomePlayWithComputerBtn");
        m.Until(() => m.Scene == "Game", "a game against the computer");
    }

    [Fact]
    public void NoInternetScreen_TryAgain_ClosesItOnlyOnceTheInternetIsBack()
    {
        var m = Home(before: d => d.Platform.IsInternetReachable = false);
        Assert.True(m.IsShown("NoInternetScreen"));
        // A retry while still offline must leave the screen open; the same click closes it once
        // the platform reports the internet as reachable.
        m.Click("NoInternetRetryBtn");
        Assert.True(m.IsShown("NoInternetScreen"));
        m.Platform.IsInternetReachable = true;
        m.Click("NoInternetRetryBtn");
        Assert.False(m.IsShown("NoInternetScreen"));
        // The extra second shows that the screen stays closed and is not raised again by a later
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
        Assert.True(m.IsShown("ConnectingScreen"));
        // The internet is still unreachable here, so this second proves that choosing the computer
        // keeps the screen from coming back during an offline start.
        m.Driver.StepSeconds(1);
        Assert.False(m.IsShown("NoInternetScreen"));
        m.Until(() => m.Scene == "Game", "the game against the computer");
        Assert.Equal(750, m.Coins);
        Assert.Empty(m.Driver.Errors);
    }
}
