using Pawnstorm.Game.Menu;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Session;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Menu;

/// <summary>Two devices in one process and a session server of their own on 127.0.0.1: meeting, paying, cancelling, leaving.</summary>
public sealed class OnlineMenuTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test case and awaits InitializeAsync before the test
    /// body, so null! is replaced before Device reads the field, and no session carries over from
    /// one test to the next.
    /// </summary>
    private SessionServerHandle server = null!;

    public async Task InitializeAsync() => server = await SessionServer.StartAsync(new SessionServerOptions());

    public async Task DisposeAsync() => await server.StopAsync();

    /// <summary>
    /// The server address is set in the before callback, ahead of the menu's start. Pacing is
    /// switched on after Settle, so the opening animations are not slowed down to real waits.
    /// </summary>
    private MenuApp Device(string name)
    {
        var m = MenuApp.Start(name: name, coins: 1000, before: d => SessionDefaults.SetServerAddress(d.App, server.WebSocketUri));
        m.Settle();
        // Waits of the game then last as long as they say, so the server's answers arrive in game time.
        m.Driver.Paced = true;
        return m;
    }

    /// <summary>
    /// Both drivers go into one RunUntil call because a condition on one device often depends on
    /// what the other sends; stepping one alone would leave its partner standing still.
    /// </summary>
    private static void Both(MenuApp a, MenuApp b, Func<bool> condition, string description, double seconds = 30)
        => AppDriver.RunUntil([a.Driver, b.Driver], condition, description, seconds);

    private static string InfoLine(MenuApp m) => m.Driver.Get(() => m.Menu.versusInfoText.Text);

    /// <summary>
    /// Both labels are read inside a single Get, so the pair belongs to one moment of that device.
    /// </summary>
    private static (string Left, string Right) Cards(MenuApp m)
        => m.Driver.Get(() => (m.Menu.versusPlayerNameText.Text, m.Menu.versusOpponentNameText.Text));

    [Fact]
    public void TwoDevices_MeetOnline_ShowTheSameOrder_AndEachPaysOnce()
    {
        var ann = Device("Ann");
        var bob = Device("Bob");
        ann.Click("HomePlayOnlineBtn");
        Both(ann, bob, () => ann.IsShown("VersusScreen"), "Ann's versus screen");
        bob.Click("HomePlayOnlineBtn");

        // The creator of the session is first on both devices: Bob sees his own name on the right.
        Both(ann, bob, () => Cards(ann) == ("Ann", "Bob") && Cards(bob) == ("Ann", "Bob"), "both cards filled on both devices");
        Both(ann, bob, () => ann.Scene == "Game" && bob.Scene == "Game", "both devices in the match");
        // One more second on each device gives a second charge time to show up; 1000 - 250 = 750
        // must still hold afterwards.
        ann.Driver.StepSeconds(1);
        bob.Driver.StepSeconds(1);
        Assert.Equal(750, ann.Coins);
        Assert.Equal(750, bob.Coins);
        Assert.Empty(ann.Driver.Errors);
        Assert.Empty(bob.Driver.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_WhileWaitingForAnOpponent_ReturnsHome_AndChargesNothing(bool byEscape)
    {
        var ann = Device("Ann");
        ann.Click("HomePlayOnlineBtn");
        ann.Until(() => ann.IsShown("VersusScreen"), "the versus screen");
        Assert.Equal("Waiting for an opponent...", ann.LabelText("VersusInfoText"));

        // A press while the cancel button is still rising only clicks.
        ann.Until(() => ann.Driver.Get(() => ann.App.Tweens.IsAnimating(ann.Menu.versusCancel)), "the cancel button to be on its way");
        int clicks = ann.Clicks;
        // The handler is called directly instead of through Click, and the counter taken just
        // before must rise by exactly one: the press is heard, but the button stays and the search
        // goes on.
        ann.Driver.Do(() => ann.Menu.VersusCancelBtn());
        Assert.Equal(clicks + 1, ann.Clicks);
        Assert.True(ann.IsShown("VersusCancelBtn"));

        // From here on the button accepts a press, so both ways out, Escape and the click, are
        // tried from the same raised state.
        ann.Until(() => ann.Driver.Get(() => ann.Menu.IsVersusCancelRaised), "the cancel button raised");
        if (byEscape) ann.Driver.PressKey(Engine.Input.Key.Escape); else ann.Click("VersusCancelBtn");
        ann.Until(() => !ann.IsShown("VersusScreen") && ann.IsShown("HomeScreen"), "back home");
        ann.Settle();
        Assert.True(ann.IsShown("BottomBarParent"));
        Assert.True(ann.IsShown("CoinObj"));
        Assert.Equal(1000, ann.Coins);
        Assert.Equal("1,000", ann.LabelText("CoinText"));
    }

    [Fact]
    public void AnOpponentWhoLeavesInTheMenu_EmptiesTheRightCard_AndTheCancelButtonLeadsHome()
    {
        var ann = Device("Ann");
        var bob = Device("Bob");
        ann.Click("HomePlayOnlineBtn");
        Both(ann, bob, () => ann.IsShown("VersusScreen"), "Ann's versus screen");
        bob.Click("HomePlayOnlineBtn");
        Both(ann, bob, () => Cards(bob) == ("Ann", "Bob"), "both cards on Bob's device");

        // Ann leaves before the match: Bob is alone in a closed session that nobody else can join.
        ann.Driver.Do(() => Network.NetworkController.Instance.LeaveRoom());
        Both(ann, bob, () => Cards(bob).Left == "Bob" && Cards(bob).Right == "", "Bob's right card emptied");
        Assert.Same(bob.Driver.Get(() => bob.Menu.avatarNone), bob.Driver.Get(() => bob.Menu.versusOpponentAvatarImg.Sprite));
        Both(ann, bob, () => bob.Driver.Get(() => bob.Menu.IsVersusCancelRaised), "Bob's cancel button back");
        Assert.Equal(MenuController.OpponentLeftMessage, bob.LabelText("VersusInfoText"));
        Assert.Equal(750, bob.Coins);

        bob.Click("VersusCancelBtn");
        Both(ann, bob, () => bob.IsShown("HomeScreen") && !bob.IsShown("VersusScreen") && ann.IsShown("HomeScreen"), "both back home");
        Assert.Equal("Menu", bob.Scene);
        Assert.Equal("Menu", ann.Scene);
        // Both had paid, and no match began: each has the price back, once.
        ann.Driver.StepSeconds(1);
        bob.Driver.StepSeconds(1);
        Assert.Equal((1000, 1000), (ann.Coins, bob.Coins));
    }

    // The server goes after both have paid: each device first tries to take its seat back for a while (the versus
    // screen says so), or gives up at once, which finds Bob's versus screen about to show.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ServerGone_AfterBothPaid_BeforeTheMatch_BothGoHomeWithTheLine_AndTheirEntryBack(bool takeSeatsBackFirst)
    {
        var ann = Device("Ann");
        var bob = Device("Bob");
        ann.Click("HomePlayOnlineBtn");
        Both(ann, bob, () => ann.IsShown("VersusScreen"), "Ann's versus screen");
        bob.Click("HomePlayOnlineBtn");
        Both(ann, bob, () => Cards(ann) == ("Ann", "Bob"), "both cards on Ann's device");
        // Ann has paid and asks for the match after its start delay: her clock stands still from here until the
        // server has gone, so the match is never asked for.
        ann.Driver.Paced = false;
        AppDriver.RunUntil([bob.Driver], () => Cards(bob) == ("Ann", "Bob"), "both cards on Bob's device");
        Assert.Equal((750, 750), (ann.Coins, bob.Coins));
        // Each device gives up taking its seat back soon, so the test need not wait the 20 s a player waits.
        var window = takeSeatsBackFirst ? TimeSpan.FromSeconds(2) : TimeSpan.Zero;
        foreach (var m in new[] { ann, bob })
            m.Driver.Do(() => Network.NetworkController.Instance.myNetworkRunner!.ReconnectWindow = window);

        await server.StopAsync();
        ann.Driver.Paced = true;
        if (takeSeatsBackFirst)
            Both(ann, bob, () => InfoLine(ann) == MenuController.ReconnectingMessage && InfoLine(bob) == MenuController.ReconnectingMessage,
                "both saying they take their seats back");
        Both(ann, bob, () => ann.IsShown("HomeScreen") && bob.IsShown("HomeScreen"), "both back home");

        foreach (var m in new[] { ann, bob })
        {
            Assert.False(m.IsShown("VersusScreen"));
            Assert.Equal("Menu", m.Scene);
            Assert.Equal(MenuController.SessionLostMessage, m.LabelText("MessageText"));
            Assert.Equal(1000, m.Coins);
            Assert.Equal("1,000", m.LabelText("CoinText"));
            Assert.Equal(PlayFlowState.Idle, m.Driver.Get(() => m.Menu.PlayState));
        }
    }

    private static void EnterRoom(MenuApp m, string room, bool paste)
    {
        m.Click("HomePlayWithFriendBtn");
        m.Until(() => m.IsShown("CreateOrJoinInput") && m.RunningAnimations == 0, "the room screen");
        m.Click("CreateOrJoinInput");
        if (paste) m.Driver.Paste(room); else m.Driver.Type(room);
    }

    [Theory]
    // Names that were good before the field stopped at its limit meet as they did: at the limit, with inner
    // spaces and punctuation, outside ASCII, typed or pasted.
    [InlineData("Bishop's Gam", false, true)]
    [InlineData("Ωμέγα 7", true, false)]
    [InlineData("棋局の部屋", true, true)]
    public void FriendsWhoTypeTheSameRoomName_Meet_InARoomOfThatName(string room, bool annPastes, bool bobPastes)
    {
        var ann = Device("Ann");
        var bob = Device("Bob");
        EnterRoom(ann, room, annPastes);
        ann.Click("CreateOrJoinCreateBtn");
        Both(ann, bob, () => ann.IsShown("VersusScreen"), "Ann's versus screen");
        EnterRoom(bob, room, bobPastes);
        bob.Click("CreateOrJoinJoinBtn");

        Both(ann, bob, () => Cards(ann) == ("Ann", "Bob") && Cards(bob) == ("Ann", "Bob"), "both cards filled on both devices");
        Assert.Equal(room, ann.Driver.Get(() => Network.NetworkController.Instance.myNetworkRunner!.SessionInfo!.Name));
        Assert.Equal(room, bob.Driver.Get(() => Network.NetworkController.Instance.myNetworkRunner!.SessionInfo!.Name));
        Assert.Null(ann.Line);
        Assert.Null(bob.Line);
    }
}
