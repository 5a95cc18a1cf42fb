using Pawnstorm.Rules;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>
/// Finds forced mates by trying every line, with nothing but the rules: after each move the turn change decides the
/// game as the match does (White mated first, then Black), and a side with no move and no check passes. Slow and
/// plain on purpose, to judge the bot's searches by.
/// </summary>
public static class MateSolver
{
    /// <summary>The moves of <paramref name="side"/> that mate within <paramref name="moves"/> of its own moves, whatever the other side replies.</summary>
    public static List<Move> MatingMoves(Position position, Side side, int moves)
    {
        var found = new List<Move>();
        var list = new Move[Position.MaxMovesPerSide];
        int count = position.PermittedMoves(side, list);
        for (int i = 0; i < count; i++)
        {
            var undo = position.Make(list[i]);
            if (Wins(position, side, moves)) found.Add(list[i]);
            position.Unmake(undo);
        }
        return found;
    }

    // After a move of the side: whether it has won, or wins within the moves left (this one included) against any reply.
    private static bool Wins(Position position, Side side, int moves)
    {
        var winner = Winner(position);
        if (winner != Side.None || moves <= 1) return winner == side;
        var replies = new Move[Position.MaxMovesPerSide];
        int count = position.PermittedMoves(side.Opponent(), replies);
        if (count == 0) return MatingMoves(position, side, moves - 1).Count > 0;
        for (int i = 0; i < count; i++)
        {
            var undo = position.Make(replies[i]);
            var after = Winner(position);
            bool lost = after == side || after == Side.None && MatingMoves(position, side, moves - 1).Count > 0;
            position.Unmake(undo);
            if (!lost) return false;
        }
        return true;
    }

    private static Side Winner(Position position)
        => position.IsCheckMate(Side.White) ? Side.Black : position.IsCheckMate(Side.Black) ? Side.White : Side.None;
}
