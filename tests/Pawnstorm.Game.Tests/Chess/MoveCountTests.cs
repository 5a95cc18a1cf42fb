using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Tests.Fixtures;

namespace Pawnstorm.Game.Tests.Chess;

/// <summary>
/// Pins the move generator by counts: for every named position, the leaves of the permitted-move tree after each
/// ply, and how many are captures, en passant captures, promotions, checks and mates, as reviewed in Positions.txt:
/// on the board of the game, and on the rules library's position by itself.
/// </summary>
public class MoveCountTests
{
    public static TheoryData<string> Positions => new(NamedPositions.All.Select(p => p.Name));

    [Theory]
    [MemberData(nameof(Positions))]
    public void Board_CountsEveryPlyAsTheReviewedTable(string name)
    {
        var position = NamedPositions.Get(name);
        using var game = position.Load();
        var before = BoardLinks.Of(game.Board);

        var counts = MoveCounter.OnBoard(game, position.ToMove, position.Counts.Count);

        Assert.True(position.Counts.SequenceEqual(counts), Mismatch(position, counts));
        Assert.Equal(before, BoardLinks.Of(game.Board));
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void Rules_CountEveryPlyAsTheReviewedTable_OnTheFilesPositionAndOnTheBoards(string name)
    {
        var position = NamedPositions.Get(name);
        var rules = position.ToPosition();
        using var game = position.Load();
        var boards = game.Board.Position.Clone();
        Assert.True(rules.HasSameCells(boards), $"{name}: the board's position\n{boards}\nis not the file's\n{rules}");

        var counts = MoveCounter.OnRules(rules, position.ToMove.ToSide(), position.Counts.Count);
        var countsOnTheBoards = MoveCounter.OnRules(boards, position.ToMove.ToSide(), position.Counts.Count);

        Assert.True(position.Counts.SequenceEqual(counts), Mismatch(position, counts));
        Assert.True(position.Counts.SequenceEqual(countsOnTheBoards), Mismatch(position, countsOnTheBoards));
        Assert.True(rules.HasSameCells(position.ToPosition()), $"{name}: the walk did not take every move back");
    }

    // The table is the plain statement's output; this keeps the two from drifting apart unnoticed. Three plies
    // keep it quick; the board test above covers the fourth.
    [Theory]
    [MemberData(nameof(Positions))]
    public void PlainRules_CountTheFirstPliesAsTheReviewedTable(string name)
    {
        var position = NamedPositions.Get(name);
        var expected = position.Counts.Take(3).ToList();

        var counts = MoveCounter.OnPlainRules(position.ToPlain(), position.ToMove, expected.Count);

        Assert.True(expected.SequenceEqual(counts), Mismatch(position, counts));
    }

    [Fact]
    public void Table_ReachesEveryKindOfMove()
    {
        var last = NamedPositions.All.Select(p => p.Counts[^1]).ToList();

        Assert.All(NamedPositions.All.Where(p => p.Name != NamedPositions.QueenBesideTheKing), p => Assert.Equal(4, p.Counts.Count));
        Assert.Contains(last, c => c.EnPassants > 0);
        Assert.Contains(last, c => c.Promotions > 0);
        Assert.Contains(last, c => c.Mates > 0);
        Assert.Equal(0, NamedPositions.Get(NamedPositions.QueenBesideTheKing).Counts[0].Nodes);
    }

    private static string Mismatch(NamedPosition position, IReadOnlyList<PlyCounts> counts)
        => $"{position.Name}: expected\n{string.Join("\n", position.Counts.Select((c, i) => $"{i + 1} {c}"))}\n"
           + $"counted\n{string.Join("\n", counts.Select((c, i) => $"{i + 1} {c}"))}";
}
