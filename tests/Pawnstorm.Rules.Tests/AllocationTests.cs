using Pawnstorm.Rules;

namespace Pawnstorm.Rules.Tests;

/// <summary>The rules write moves into the caller's buffers: a whole walk of the move tree allocates nothing.</summary>
public class AllocationTests
{
    [Fact]
    public void MoveTreeWalk_OnceWarm_AllocatesNothing()
    {
        var position = Diagram.Parse(MakeUnmakeTests.StartDiagram);
        var buffers = new Move[3][];
        for (int i = 0; i < buffers.Length; i++) buffers[i] = new Move[Position.MaxMovesPerSide];
        long leaves = Walk(position, Side.White, buffers, 0);

        // The least of a few walks: the runtime's own first-time work may land in one of them, while anything the
        // rules allocate shows in every one.
        long bytes = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Walk(position, Side.White, buffers, 0);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(8896, leaves);
        Assert.Equal(0, bytes);
    }

    private static long Walk(Position position, Side side, Move[][] buffers, int ply)
    {
        var moves = buffers[ply];
        int n = position.PermittedMoves(side, moves);
        long leaves = 0;
        for (int i = 0; i < n; i++)
        {
            var undo = position.Make(moves[i]);
            if (ply + 1 == buffers.Length)
            {
                leaves++;
                if (position.IsCheck(side.Opponent())) position.IsCheckMate(side.Opponent());
            }
            else leaves += Walk(position, side.Opponent(), buffers, ply + 1);
            position.Unmake(undo);
        }
        return leaves;
    }
}
