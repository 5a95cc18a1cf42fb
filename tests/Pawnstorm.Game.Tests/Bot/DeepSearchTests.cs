/*
 * Runs the deep search on bare rules positions and checks the report it returns. Positions come
 * from the named set or are parsed from diagrams. Each test builds its own search object and
 * passes it a position, a side and limits, which are either a node budget or a stop token. The
 * reported move is then held against the rules library's permitted moves or the mate solver's
 * list.
 */
using Pawnstorm.Game.Bot.Search;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Rules;

namespace Pawnstorm.Game.Tests.Bot;

/// <summary>The strong levels' search on a position of the rules alone, with no scene and no App.</summary>
public class DeepSearchTests
{
    public static TheoryData<string, Side> Positions => new()
    {
        { NamedPositions.Start, Side.White },
        { NamedPositions.CrowdedMiddleGame, Side.Black },
        { NamedPositions.EnPassantOpen, Side.Black },
        { NamedPositions.PromotionByCapture, Side.Black },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Search_WithANodeBudget_RepeatsExactly_AndLeavesThePositionAsItWas(string name, Side side)
    {
        var position = NamedPositions.Get(name).ToPosition();
        var before = position.Clone();

        // Each run gets a new search object, so nothing the first one stored can shape the second;
        // equal reports then mean the same inputs give the same result.
        var first = new DeepSearch(16).Search(position, side, SearchLimits.Nodes(30_000));
        var second = new DeepSearch(16).Search(position, side, SearchLimits.Nodes(30_000));

        Assert.Equal(first, second);
        Assert.True(position.HasSameCells(before), "the search changed the position it was given");
        var permitted = new Move[Position.MaxMovesPerSide];
        // PermittedMoves fills the front of the buffer and returns the count, so the slice keeps
        // unused default entries from matching the best move.
        Assert.Contains(first.Best!.Value, permitted.AsSpan(0, position.PermittedMoves(side, permitted)).ToArray());
        Assert.True(first.Depth >= 3, $"only {first.Depth} plies in 30,000 positions");
        Assert.True(first.Stopped);
        // The count may pass the budget by up to 1,024, so 31,024 nodes still pass.
        Assert.InRange(first.Nodes, 30_000, 30_000 + 1024);
    }

    [Fact]
    public void Search_StoppedBeforeItStarts_StillCompletesItsFirstIteration()
    {
        var position = NamedPositions.Get(NamedPositions.CrowdedMiddleGame).ToPosition();
        using var stop = new CancellationTokenSource();
        stop.Cancel();

        var report = new DeepSearch(16).Search(position, Side.Black, new SearchLimits(Stop: stop.Token));

        // A token cancelled before the call still leaves one finished ply, so the caller gets a
        // move to play.
        Assert.Equal(1, report.Depth);
        Assert.NotNull(report.Best);
        Assert.True(report.Stopped);
    }

    [Fact]
    public void Search_SideWithoutAPermittedMove_HasNoMove()
    {
        // Black's king stands among White's pieces, none of which checks it, and a king steps onto empty cells only.
        var position = Diagram.Parse("""
            N R . . . . . .
            k P . . . . . .
            P P . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . K
            """);
        Assert.False(position.IsCheck(Side.Black));
        Assert.Equal(0, position.PermittedMoves(Side.Black, new Move[Position.MaxMovesPerSide]));

        var report = new DeepSearch(16).Search(position, Side.Black, SearchLimits.Nodes(1000));

        Assert.Null(report.Best);
    }

    [Fact]
    public void Search_PlaysForWhite_AsForBlack()
    {
        var position = Diagram.Parse("""
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . K . .
            R . . R . . . .
            . . . . . . . k
            """);
        var mates = MateSolver.MatingMoves(position, Side.White, 1);
        Assert.NotEmpty(mates);

        var report = new DeepSearch(16).Search(position, Side.White, SearchLimits.Nodes(10_000));

        // Either rook can mate by dropping to the last row while the other guards the row above,
        // so the test accepts any move in the solver's list.
        Assert.Contains(report.Best!.Value, mates);
        Assert.Equal(1, report.MateInMoves);
        Assert.True(report.Score > 0);
    }
}
