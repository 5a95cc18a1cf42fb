using Pawnstorm.Rules;

namespace Pawnstorm.Rules.Tests;

/// <summary>Small helpers that read like the tests' diagrams: cells as "x,y" and moves as lists of them.</summary>
internal static class Cells
{
    public static int At(int x, int y) => CellIndex.Of(x, y);

    /// <summary>A diagram with the pawns on the given cells marked as having just made a two-row step.</summary>
    public static Position Parse(string diagram, params (int x, int y)[] doubleStepped)
    {
        var position = Diagram.Parse(diagram);
        foreach (var (x, y) in doubleStepped)
            position[x, y] = position[x, y].WithMarks(hasMoved: true, justDoubleMoved: true);
        return position;
    }

    /// <summary>The targets of moves as "x,y x,y ...", in their order.</summary>
    public static string Targets(ReadOnlySpan<Move> moves)
    {
        var parts = new List<string>();
        foreach (var move in moves) parts.Add($"{CellIndex.X(move.To)},{CellIndex.Y(move.To)}");
        return string.Join(" ", parts);
    }

    /// <summary>The piece's generated targets.</summary>
    public static string TargetsOf(Position position, int x, int y)
    {
        Span<Move> moves = stackalloc Move[Position.MaxTargetsPerPiece];
        int n = position.Targets(At(x, y), moves);
        return Targets(moves[..n]);
    }

    /// <summary>The side's permitted moves as "34-45 ..." in their order.</summary>
    public static string Permitted(Position position, Side side)
    {
        var moves = new Move[Position.MaxMovesPerSide];
        int n = position.PermittedMoves(side, moves);
        return string.Join(" ", moves.Take(n));
    }
}
