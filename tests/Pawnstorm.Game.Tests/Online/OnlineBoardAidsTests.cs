/*
 * Checks which board aids appear on which device when White selects a rook and then gives check
 * with it. OnlinePair brings two devices into one match on a given layout, and presses on White's
 * device reach Black's through the server. The helpers read the aids and tiles through a device's
 * driver, because the static lookups name no device themselves.
 */
using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match.Aids;
using Pawnstorm.Game.Tests.Fixtures;

namespace Pawnstorm.Game.Tests.Online;

/// <summary>The board aids of an online game, on the two devices that play it.</summary>
[Collection(GameServerCollection.Name)]
public sealed class OnlineBoardAidsTests(GameServer server)
{
    private static BoardAids Aids(GameDevice device) => device.Driver.Get(() => BoardAids.Find()!);

    /// <summary>
    /// Turns the two cells into plain coordinates, so that moves can be compared across devices
    /// that each have their own board. The pattern does not match a null LastMove, and the result
    /// is then null.
    /// </summary>
    private static (int, int, int, int)? LastMove(GameDevice device)
        => device.Driver.Get(() => BoardAids.Find()!.LastMove is var (from, to) ? (from.x, from.y, to.x, to.y) : ((int, int, int, int)?)null);

    // Where the device's tile is drawn, against where its own camera shows the cell.
    private static bool TileOnCell(GameDevice device, string tile, int x, int y) => device.Driver.Get(() =>
        Entity.FindActive(tile) is { } t
        && Vector3.Distance(t.Transform.WorldPosition, Board.Instance.GetCell(x, y).cellObject.WorldPosition) < 1e-4f);

    [Fact]
    public void Selection_IsMarkedOnTheMoversDeviceOnly_AndTheLastMoveAndCheckOnBoth()
    {
        var pair = OnlinePair.Meet(server.Address, "aids-room", layout: BoardLayout.Parse("""
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            R . . . K . . .
            """));
        var (white, black) = (pair.White, pair.Black);

        white.Press(0, 7);
        // Black's device must have received the selection before its missing mark means anything;
        // checked earlier, the null would prove nothing.
        pair.RunUntil(() => black.Driver.Get(() => black.Match!.currentPiece is not null), "the selection reaching Black's device");
        Assert.Equal(white.Driver.Get(() => Board.Instance.GetCell(0, 7)), white.Driver.Get(() => Aids(white).SelectedCell));
        Assert.Null(black.Driver.Get(() => Aids(black).SelectedCell));

        white.Press(0, 0); // the rook checks along row 0
        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == Piece.PieceColor.BLACK
                && d.Driver.Get(() => Board.Instance.GetCell(0, 0).piece) is { pieceType: Piece.PieceType.ROOK }),
            "the rook's move on both boards");

        foreach (var device in pair.Both)
        {
            Assert.Equal((0, 7, 0, 0), LastMove(device));
            Assert.True(TileOnCell(device, "LastMoveFrom", 0, 7), $"{device}: the last move's first cell");
            Assert.True(TileOnCell(device, "LastMoveTo", 0, 0), $"{device}: the last move's second cell");
            // The king stands at column 4, row 0. With the rook on (0, 0) and columns 1 to 3 of
            // that row empty, it is in check.
            Assert.True(TileOnCell(device, "BlackCheck", 4, 0), $"{device}: the attacked king");
            Assert.Null(device.Driver.Get(() => Aids(device).SelectedCell));
        }
    }
}
