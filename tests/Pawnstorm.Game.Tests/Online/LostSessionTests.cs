using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.UI;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Session.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Online;

/// <summary>
/// How an online match ends when it cannot go on: its session lost for good with its server (nobody wins, each
/// player's entry comes back once, the menu is the only way on), or one player's program closing (a leave that
/// reaches the opponent at once). Each test has a server of its own, as each stops or replaces it.
/// </summary>
public sealed class LostSessionTests
{
    private const string OpponentLeft = GameController.OpponentLeftMessage;

    // Each device gives up taking its seat back soon, so the test need not wait the 20 s a player waits.
    private static void GiveUpSoon(OnlinePair pair)
    {
        foreach (var d in pair.Both) d.Driver.Do(() => d.Network.myNetworkRunner!.ReconnectWindow = TimeSpan.FromSeconds(2));
    }

    [Fact]
    public async Task ServerGoneMidGame_BothEndOnTheLostGameScreen_NobodyWins_EachEntryComesBackOnce_AndOnlyTheMenuIsLeft()
    {
        await using var own = await GameServer.StartAsync();
        var pair = OnlinePair.Meet(own.WebSocketUri, "blackout");
        var (alice, bob) = (pair.White, pair.Black);
        pair.Move(alice, 4, 6, 4, 4);
        // Bob has the pause screen open when the server goes: the lost game is not left under it.
        bob.Click("PauseBtn");
        GiveUpSoon(pair);

        await own.StopAsync();
        pair.RunUntil(() => pair.Both.All(d => d.Match!.lastMessage == Pawnstorm.Game.Match.GameController.ReconnectingMessage),
            "both taking their seats back first");
        pair.RunUntil(() => pair.Both.All(d => d.Shows("LostGameScreen")), "the lost-game screens");

        foreach (var d in pair.Both)
        {
            Assert.Equal(PieceColor.NONE, d.Match!.winnerColor);
            Assert.True(d.Match.IsSessionLost);
            Assert.Equal(GameDevice.StartingCoins, d.Coins);
            Assert.Equal("+250", d.Text("LostGameRefundText"));
            Assert.Equal(LostGameScreen.Title, d.Text("LostGameTitle"));
            Assert.Equal(Pawnstorm.Game.Match.GameController.ConnectionLostMessage, d.Text("LostGameReason"));
            Assert.Equal(new[] { "LostGameMenuBtn" }, ActiveButtons(d));
            Assert.False(d.Shows("FinishScreen"), $"no result screen on {d}'s device");
            Assert.False(d.Shows("MessageScreen"), $"the reconnect band on {d}'s device gave way");
        }

        // Time passes, and nothing more is paid or shown; then Alice takes the button and Bob presses Escape.
        pair.StepSeconds(3.0);
        Assert.All(pair.Both, d => Assert.Equal(GameDevice.StartingCoins, d.Coins));
        Assert.All(pair.Both, d => Assert.Equal(PieceColor.NONE, d.Match!.winnerColor));
        alice.Click("LostGameMenuBtn");
        bob.Driver.PressKey(Key.Escape);
        pair.RunUntil(() => pair.Both.All(d => d.Scene == SceneNames.Menu), "both back in the menu");
        pair.StepSeconds(1.0);
        Assert.All(pair.Both, d => Assert.Equal(GameDevice.StartingCoins, d.Coins));
        Assert.All(pair.Both, d => Assert.Empty(d.Driver.Errors));
        Assert.All(pair.Both, d => Assert.False(d.Driver.Logged("OnPlayerLeft"), $"nobody left {d}'s game"));
    }

    [Fact]
    public async Task ServerReplacedByAFreshOneMidGame_TheSessionItNoLongerKnows_EndsAsLostForBoth_NotAsWonForBoth()
    {
        var first = await GameServer.StartAsync();
        int port = first.WebSocketUri.Port;
        var pair = OnlinePair.Meet(first.WebSocketUri, "amnesia");
        var (alice, bob) = (pair.White, pair.Black);
        pair.Move(alice, 4, 6, 4, 4);

        await first.StopAsync();
        pair.RunUntil(() => pair.Both.All(d => d.Driver.Get(() => d.Network.myNetworkRunner!.IsReconnecting)), "both taking their seats back");
        // A new server on the same address knows nothing of the game: it answers that the session has ended.
        await using var fresh = await GameServer.StartAsync(port: port);
        pair.RunUntil(() => pair.Both.All(d => d.Shows("LostGameScreen")), "the lost-game screens");
        pair.StepSeconds(2.5);

        foreach (var d in pair.Both)
        {
            Assert.True(d.Driver.Logged("the session has ended"), $"{d}'s resume was answered by the new server");
            Assert.Equal(PieceColor.NONE, d.Match!.winnerColor);
            Assert.NotEqual(OpponentLeft, d.Match.lastMessage);
            Assert.False(d.Shows("FinishScreen"));
            Assert.Equal(GameDevice.StartingCoins, d.Coins);
        }
    }

    // A game already decided, by a mate or by the opponent leaving, stays as decided when the server goes afterwards:
    // the winner's reward stands and nobody is given the entry back.
    [Theory]
    [InlineData("mate")]
    [InlineData("opponent left")]
    public async Task GameDecided_ThenServerGone_TheResultStands_AndNoEntryComesBack(string decidedBy)
    {
        await using var own = await GameServer.StartAsync();
        var pair = OnlinePair.Meet(own.WebSocketUri, $"decided-{decidedBy.Replace(' ', '-')}");
        var (alice, bob) = (pair.White, pair.Black);
        var stayed = pair.Both.ToList();
        if (decidedBy == "mate")
        {
            pair.Move(alice, 4, 6, 4, 4);
            pair.Move(bob, 0, 1, 0, 2);
            pair.Move(alice, 3, 7, 7, 3);
            pair.Move(bob, 0, 2, 0, 3);
            pair.Move(alice, 7, 3, 5, 1);
        }
        else
        {
            bob.Driver.Do(() => bob.Network.LeaveRoom());
            stayed.Remove(bob);
            pair.RunUntil(() => alice.Match!.lastMessage == OpponentLeft, "Alice told that Bob left");
        }
        pair.RunUntil(() => stayed.All(d => d.Shows("FinishScreen")), "the result screens");
        GiveUpSoon(pair);

        await own.StopAsync();
        pair.RunUntil(() => stayed.All(d => !d.Driver.Get(() => d.Network.IsSessionRunning)), "the sessions lost with the server", 20);
        pair.StepSeconds(1.0);

        Assert.All(pair.Both, d => Assert.False(d.Shows("LostGameScreen"), $"no lost-game screen on {d}'s device"));
        Assert.All(stayed, d => Assert.True(d.Shows("FinishScreen"), $"{d}'s result screen stays"));
        Assert.Equal(GameDevice.AfterEntry + 500, alice.Coins);
        Assert.Equal(GameDevice.AfterEntry, bob.Coins);
    }

    // Bob's program closes: straight from the game, or while his device takes its seat back after a cut. The seat
    // would wait a minute for him; only a leave can end Alice's game sooner, and it ends at once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ProgramClosingMidGame_LeavesOnPurpose_TheOpponentWinsAtOnce_NotAfterTheSeatsGrace(bool whileReconnecting)
    {
        await using var own = await GameServer.StartAsync(seatGrace: TimeSpan.FromSeconds(60));
        using var network = new FaultyNetwork();
        var pair = OnlinePair.Meet(own.WebSocketUri, $"closing-{whileReconnecting}", bobsNetwork: network);
        var (alice, bob) = (pair.White, pair.Black);
        pair.Move(alice, 4, 6, 4, 4);
        if (whileReconnecting)
        {
            network.RefusesConnections = true;
            network.Reset();
            pair.RunUntil(() => alice.Driver.Logged("OnPlayerAway") && bob.Driver.Get(() => bob.Network.myNetworkRunner!.IsReconnecting),
                "Bob's seat waiting for him");
        }

        // As the window's host does: the leave, then a wait for it to go out, and Bob's App is never stepped again.
        var sent = bob.Driver.Get(() =>
        {
            network.RefusesConnections = false;
            Assert.Equal(whileReconnecting, bob.Network.myNetworkRunner!.IsReconnecting);
            return PawnstormGame.LeaveBeforeClosing(bob.App);
        });
        Assert.NotNull(sent);
        await sent.WaitAsync(TimeSpan.FromSeconds(10));

        alice.Driver.RunUntil(() => alice.Match!.lastMessage == OpponentLeft, "Alice told that Bob left", 10);
        Assert.Equal(PieceColor.WHITE, alice.Match!.winnerColor);
        Assert.Equal(whileReconnecting, alice.Driver.Logged("OnPlayerAway"));
        alice.Driver.RunUntil(() => alice.Shows("FinishScreen"), "Alice's result screen", 10);
        alice.Driver.StepSeconds(0.5);
        Assert.Equal(GameDevice.AfterEntry + 500, alice.Coins);
        // The one who closed paid to play and gets nothing back.
        Assert.Equal(GameDevice.AfterEntry, bob.Coins);
        Assert.False(bob.Shows("LostGameScreen"));
    }

    // The buttons a press could reach now, by name.
    private static string[] ActiveButtons(GameDevice device) => device.Driver.Get(() => device.App.Scenes.LoadedRoots()
        .SelectMany(root => root.FindAllInChildren<Button>())
        .Where(b => b.IsActiveAndEnabled)
        .Select(b => b.Entity.Name)
        .ToArray());
}
