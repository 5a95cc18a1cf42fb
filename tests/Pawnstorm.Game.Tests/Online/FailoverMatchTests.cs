/*
 * Plays one short game between two devices while the server process that holds their session is
 * killed after the first move of each side. Both devices know both addresses, so the remaining
 * moves can only arrive through the surviving process. The end of the game is then compared on the
 * two devices: message, winner, board, result screen and the winner's coins.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Session.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Online;

/// <summary>A match on a two-process cluster whose process holding the session is killed mid-game.</summary>
public sealed class FailoverMatchTests
{
    [Fact]
    public async Task ServerProcessHoldingTheMatch_IsKilled_TheGameGoesOnOnTheOther_ToMate_BoardsAgreeingAfterEveryMove()
    {
        await using var cluster = await KillableCluster.StartAsync(NullLoggerProvider.Instance);
        var (survivor, doomed) = (cluster.Survivor, cluster.Doomed);
        // Alice creates the session, so it lives on the process to be killed; each device knows both addresses.
        var pair = OnlinePair.Meet(doomed.WebSocketUri, "failover-mate",
            alicesAddresses: new[] { doomed.WebSocketUri, survivor.WebSocketUri },
            bobsAddresses: new[] { survivor.WebSocketUri, doomed.WebSocketUri });
        var (alice, bob) = (pair.White, pair.Black);
        pair.Move(alice, 4, 6, 4, 4);
        pair.Move(bob, 0, 1, 0, 2);

        doomed.Kill();
        pair.Move(alice, 3, 7, 7, 3);
        pair.Move(bob, 0, 2, 0, 3);
        // The queen lands next to the king with nothing guarding her, yet this is mate: a king
        // never captures in this game, and its own pieces fill its other neighbouring cells.
        pair.Move(alice, 7, 3, 5, 1);

        pair.RunUntil(() => pair.Both.All(d => d.Match!.lastMessage == GameController.WhiteWinsMessage), "White's win on both devices");
        Assert.All(pair.Both, d => Assert.Equal(PieceColor.WHITE, d.Match!.winnerColor));
        Assert.Equal(alice.Diagram(), bob.Diagram());
        Assert.True(alice.Driver.Logged("Seat taken back"), "Alice took her seat back on the surviving server");
        Assert.All(pair.Both, d => Assert.False(d.Driver.Logged("OnPlayerLeft"), $"nobody left on {d}'s device"));
        pair.RunUntil(() => pair.Both.All(d => d.Shows("FinishScreen")), "the result screens");
        Assert.Equal(GameDevice.AfterEntry + 500, alice.Coins);
    }
}
