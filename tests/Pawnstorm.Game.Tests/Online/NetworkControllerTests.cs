/*
 * Drives one simulated device through its NetworkController and checks what the controller leaves
 * behind: session settings, the player list, the player's own record, the scene and the listeners.
 * A test steps the device itself, so waits are counted in frames and in the app's own clock, and
 * state is mostly read inside Driver.Do or Driver.Get. The tests that need a second player use a
 * ForgedDevice, which sends protocol frames by hand and can therefore send a record late or not at
 * all. One server is shared through the collection, so tests that meet in a room use room names of
 * their own.
 */
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Session;
using Pawnstorm.Protocol;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Online;

/// <summary>The network session controller: the three starts, the player list and records, loading and leaving.</summary>
[Collection(GameServerCollection.Name)]
public sealed class NetworkControllerTests
{
    /// <summary>
    /// Handed in by xunit from the collection's fixture. It outlives each test, so a test must not
    /// stop it.
    /// </summary>
    private readonly GameServer server;

    public NetworkControllerTests(GameServer server) => this.server = server;

    /// <summary>
    /// Each row pairs a way to start with the session it must give. An empty room name behaves as
    /// null does: the friends session starts without a name, but is still open and hidden. Only the
    /// online start is visible, and only the offline one is closed.
    /// </summary>
    public static IEnumerable<object?[]> Starts() => new[]
    {
        // way, room, mode, name, visible, open
        new object?[] { "offline", null, SessionMode.Single, null, false, false },
        new object?[] { "online", null, SessionMode.Shared, null, true, true },
        new object?[] { "friends", "room-of-3", SessionMode.Shared, "room-of-3", false, true },
        new object?[] { "friends", "", SessionMode.Shared, null, false, true },
    };

    /// <summary>
    /// Follows one session from the press to its end and on to the next start, so that a runner
    /// left over from the first would show as the same object in the last assertion.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void PlayOperations_StartTheSessionWithTheirArguments_AfterOneSecond(string way, string? room, SessionMode mode, string? name, bool visible, bool open)
    {
        var device = new GameDevice("Ada", 1, server.Address);
        var network = device.Network;
        Assert.NotNull(network.myNetworkRunner);
        // Taken from the app's clock, which moves only as the device is stepped, so a slow test
        // machine cannot change the measured second.
        double pressed = device.App.Time;
        device.Driver.Do(() => _ = way switch
        {
            "offline" => network.PlayOffline(),
            "online" => network.PlayOnline(),
            _ => network.PlayFriends(room),
        });
        // 0.9 s stops just short of the delay. Together with the elapsed-time check below, this
        // pins the start to no earlier than one second after the press.
        device.Driver.StepSeconds(0.9);
        Assert.False(network.IsSessionRunning, "the start waits a second");
        device.Driver.RunUntil(() => network.IsSessionRunning, "the session running");
        Assert.True(device.App.Time - pressed >= 1.0);

        var runner = network.myNetworkRunner!;
        Assert.Equal(mode, runner.Mode);
        var session = runner.SessionInfo!;
        Assert.Equal(name, session.Name);
        Assert.Equal(visible, session.IsVisible);
        Assert.Equal(open, session.IsOpen);
        Assert.Equal(2, session.MaxPlayers);
        // The network object's game type follows the way of starting, so both online and friends
        // count as ONLINE.
        Assert.Equal(way == "offline" ? NetworkController.GameType.OFFLINE : NetworkController.GameType.ONLINE, network.gameType);

        // Its own record is listed, with the stored name and avatar, its number and its colour.
        device.Driver.RunUntil(() => network.GetPlayerCountInRoom() == 1, "its own record listed");
        device.Driver.Do(() =>
        {
            var me = network.myPlayer!;
            // myPlayer must be the very object in the list, not an equal copy, or changes to one
            // would not show in the other.
            Assert.Same(me, network.playerList.GetAt(0).Value);
            Assert.Equal("Ada", me.username);
            Assert.Equal(1, me.avatarID);
            // A single-player session gives its player the number -1, a shared one gives the first
            // player 1. Both numbers stand for White, which is why the colour below is the same
            // for each row.
            Assert.Equal(mode == SessionMode.Single ? -1 : 1, me.index);
            Assert.Equal(PieceColor.WHITE, me.myPicecolor);
        });

        // Leaving empties the list; the next start makes a new runner.
        device.Driver.Do(() => network.LeaveRoom());
        // Read with no wait after the leave: the list is emptied by the call itself, while the
        // runner needs further frames to go.
        Assert.Equal(0, network.GetPlayerCountInRoom());
        device.Driver.RunUntil(() => !runner.IsAlive, "the old runner gone");
        device.Driver.Do(() => _ = network.PlayOffline());
        device.Driver.RunUntil(() => network.IsSessionRunning, "a new session");
        Assert.NotSame(runner, network.myNetworkRunner);
    }

    /// <summary>
    /// 1 and -1 are White, the latter being the number of an offline player. 7 is there beside 2 to
    /// show that Black is not tied to the number 2 alone.
    /// </summary>
    [Theory]
    [InlineData(1, PieceColor.WHITE)]
    [InlineData(-1, PieceColor.WHITE)]
    [InlineData(2, PieceColor.BLACK)]
    [InlineData(7, PieceColor.BLACK)]
    public void ColourOfASessionNumber(int number, PieceColor color) => Assert.Equal(color, Player.ColorForSessionNumber(number));

    /// <summary>
    /// The limit counts code points, not chars. Twenty letters are cut to sixteen, but twelve clefs
    /// stay whole although they take 24 chars, and the longer row keeps sixteen clefs, which is 32
    /// chars. A cut by char would split or lose some of them.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("", "")]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnop")]
    [InlineData("𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞", "𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞")]          // twelve code points outside the basic plane: 24 UTF-16 units, 12 words
    [InlineData("𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞", "𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞𝄞")]
    public void PlayerRecord_PublishesTheNameCutTo16CodePoints_InItsWords(string stored, string published)
    {
        // No server address is given, as an offline session needs none.
        var device = new GameDevice(stored, 4);
        var network = device.Network;
        device.Driver.Do(() => _ = network.PlayOffline());
        device.Driver.RunUntil(() => network.GetPlayerCountInRoom() == 1, "the record listed");
        device.Driver.Do(() =>
        {
            var me = network.myPlayer!;
            Assert.Equal(published, me.username);
            Assert.Equal(published, me.cache_username);
        });
    }

    /// <summary>
    /// Counts the log's load lines, because a second load of the same scene would otherwise look
    /// just like the first from outside.
    /// </summary>
    [Fact]
    public void GameScene_LoadsOncePerGame_HoweverOftenItIsAskedFor()
    {
        var device = new GameDevice("Ada", 1);
        var network = device.Network;
        device.Driver.Do(() => _ = network.PlayOffline());
        device.Driver.RunUntil(() => network.GetPlayerCountInRoom() == 1, "the session with its record");
        // Both requests are made in one action, before the device runs a frame, so the second
        // arrives while the first is still pending. The later call covers the other case, a
        // request once the match is already showing.
        device.Driver.Do(() => { _ = network.LoadGameScene(); _ = network.LoadGameScene(); });
        device.Driver.RunUntil(() => device.InMatch, "the match");
        device.Driver.Do(() => _ = network.LoadGameScene());
        // Gives a wrongly accepted third request time to finish and write its line before the
        // lines are counted.
        device.Driver.StepSeconds(1.5);
        Assert.Single(device.Driver.LogLines, l => l == "Scene \"Game\" loaded");

        // A new game loads it again.
        device.Driver.Do(() => network.LeaveRoom());
        device.Driver.Do(() => device.App.Scenes.RequestLoad(SceneNames.Menu));
        device.Driver.Do(() => _ = network.PlayOffline());
        device.Driver.RunUntil(() => network.IsSessionRunning && network.GetPlayerCountInRoom() == 1, "the second session");
        device.Driver.Do(() => _ = network.LoadGameScene());
        device.Driver.RunUntil(() => device.InMatch, "the second match");
        // The log is kept across both games, so the total is two: one load for each session.
        // Leaving must therefore clear whatever held back the repeated requests.
        Assert.Equal(2, device.Driver.LogLines.Count(l => l == "Scene \"Game\" loaded"));
    }

    /// <summary>
    /// Goes from menu to match and back to menu. At each stop one listener must be the live object
    /// and the other null, since calls to a controller of an unloaded scene would reach something
    /// no longer shown.
    /// </summary>
    [Fact]
    public void Listeners_AreTheMenuAndTheMatchOfTheLoadedScene_NeverOnesLeftBehind()
    {
        var device = new GameDevice("Ada", 1);
        var network = device.Network;
        // Looks the menu up afresh on each call, so that it gives the present instance, or null
        // while no menu is loaded.
        object? Menu() => device.Driver.Get(() => device.App.Instances.Get<Pawnstorm.Game.Menu.MenuController>());
        var firstMenu = Menu();
        Assert.NotNull(firstMenu);
        Assert.Same(firstMenu, device.Driver.Get(() => network.MenuListener));
        Assert.Null(device.Driver.Get(() => network.MatchListener));

        device.Driver.Do(() => _ = network.PlayOffline());
        device.Driver.RunUntil(() => network.GetPlayerCountInRoom() == 1, "the session with its record");
        device.Driver.Do(() => _ = network.LoadGameScene());
        device.Driver.RunUntil(() => device.InMatch, "the match");
        Assert.Null(device.Driver.Get(() => network.MenuListener));
        Assert.Same(device.Match, device.Driver.Get(() => network.MatchListener));

        device.Driver.Do(() => network.LeaveRoom());
        device.Driver.Do(() => device.App.Scenes.RequestLoad(SceneNames.Menu));
        // Waiting for a menu that differs from the first one rules out a match with the old
        // instance before the new scene has loaded.
        device.Driver.RunUntil(() => Menu() is { } menu && menu != firstMenu, "the menu again");
        Assert.Same(Menu(), device.Driver.Get(() => network.MenuListener));
        Assert.Null(device.Driver.Get(() => network.MatchListener));
    }

    /// <summary>
    /// The record reaches Alice in two steps, first with defaults and then with its name and
    /// number. Listing it after the first step would give an unnamed player under -1, so the
    /// refresh has to wait for the second.
    /// </summary>
    [Fact]
    public void JoinRefresh_ForARecordWhoseNameAndNumberComeAfterIt_ListsItByItsPublishedNumber()
    {
        var alice = new GameDevice("Alice", 2, server.Address);
        alice.Driver.Do(() => _ = alice.Network.PlayFriends("late-record"));
        alice.Driver.RunUntil(() => alice.Network.GetPlayerCountInRoom() == 1, "Alice listed");
        using var late = new ForgedDevice(server.Address);
        // Alice's device only advances when stepped. The forged device is given this function so
        // that Alice keeps running while it waits for a frame.
        void Step() => alice.Driver.Step();
        int me = late.Join("late-record", Step);
        // Alice's own spawned record supplies the template hash. The forged spawn needs the same
        // hash to be built as a player record on her device.
        var aliceRecord = Frames.ReadObject(late.WaitFor(FrameType.ObjectSpawned, Step));

        // As a device spawns its record: with the defaults, no name and no number; what it publishes comes later.
        var words = new int[Player.StateWords];
        // The array is zero elsewhere, so the name is empty, but the number must be set to -1 by
        // hand to stand for one not yet published.
        words[20] = -1;
        uint id = SceneObjectIds.ForSpawn(me, 1);
        late.Send(Frames.Spawn(new ObjectFrame(id, aliceRecord.TemplateHash, me, me, ObjectFlags.None, 0, 0, 0, 0, words)));
        alice.Driver.RunUntil(() => alice.Network.myNetworkRunner!.TryGetPlayerObject(new PlayerId(me), out _), "the record on Alice's device");
        // Runs five more frames with the record present but unfilled, which gives a refresh that
        // does not wait the chance to list it wrongly.
        alice.Driver.Step(5);
        // The name fills the first UsernameCapacity + 2 words, the colour word 19 and the number
        // word 20. These positions must agree with the layout of Player's networked state, or
        // Alice would read other values.
        NetworkText.Write(words.AsSpan(0, Player.UsernameCapacity + 2), Player.UsernameCapacity, "Bob");
        words[19] = (int)PieceColor.BLACK;
        words[20] = me;
        late.Send(Frames.State(id, words));
        alice.Driver.RunUntil(() => alice.Network.GetPlayerCountInRoom() == 2 && alice.Network.playerList.Values.Any(p => p.username == "Bob"),
            "Alice listing both players, Bob by his name");

        var listed = alice.Driver.Get(() => alice.Network.playerList.Values.Select(p => (p.username, p.index)).ToList());
        // Compares order as well as content: Alice with number 1 comes first, then Bob with the
        // number the server gave him on joining.
        Assert.Equal(new[] { ("Alice", 1), ("Bob", me) }, listed);
    }

    /// <summary>
    /// Uses the app's count of pending waits to see the refresh begin and end, as a refresh that
    /// gives up changes nothing in the player list.
    /// </summary>
    [Fact]
    public void JoinRefresh_ForAPlayerWhoLeavesBeforeTheirRecordArrives_StopsWaiting()
    {
        var alice = new GameDevice("Alice", 2, server.Address);
        alice.Driver.Do(() => _ = alice.Network.PlayFriends("no-record"));
        alice.Driver.RunUntil(() => alice.Network.GetPlayerCountInRoom() == 1, "Alice listed");
        alice.Driver.Step(3);
        // The baseline is taken after a few idle frames, so waits that belong to the app itself
        // are not mistaken for the refresh.
        int idle = alice.Driver.Get(() => alice.App.PendingWaits);

        // Not a using declaration, because its disposal in the middle of the test is the event
        // under test: the player joins, sends no record and drops out.
        var silent = new ForgedDevice(server.Address);
        silent.Join("no-record", () => alice.Driver.Step());
        alice.Driver.RunUntil(() => alice.App.PendingWaits > idle, "Alice waiting for the newcomer's record");
        silent.Dispose();
        alice.Driver.RunUntil(() => alice.Driver.Logged("OnPlayerLeft"), "the newcomer gone");
        alice.Driver.RunUntil(() => alice.App.PendingWaits == idle, "the refresh given up");
        // Thirty more frames show that the wait stays gone and is not started again by the leave.
        alice.Driver.Step(30);
        Assert.Equal(idle, alice.Driver.Get(() => alice.App.PendingWaits));
        Assert.Equal(1, alice.Network.GetPlayerCountInRoom());
    }
}
