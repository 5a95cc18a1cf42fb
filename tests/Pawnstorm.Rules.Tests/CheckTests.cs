/*
 * Pins down this game's own rules for check, mate and permitted moves, which differ from ordinary
 * chess. Each test parses a diagram, with White in capitals and row 0 at the top, and questions
 * the Position about one side. A side in check may only make moves that end the check; a side not
 * in check may expose its own king. The questions may try moves on the live cells, so several
 * tests compare the position with a clone taken beforehand.
 */
using Pawnstorm.Rules;

namespace Pawnstorm.Rules.Tests;

public class CheckTests
{
    /// <summary>
    /// Each row gives the rule, the diagram, the side asked about, and the expected check and mate.
    /// In the queen-next-to-king case the black king on 0,0 has only 1,0 and 1,1 free, both
    /// attacked by the queen on 0,1, and it may not take her, so it is mated. In the two-rook case
    /// White's king on 4,7 cannot flee to 5,7: once it has left its cell, the rook on 1,7 reaches
    /// along the whole row, so a cell must be judged with the king already moved.
    /// </summary>
    public static TheoryData<string, string, Side, bool, bool> Positions => new()
    {
        { "a side without a king is neither in check nor mated", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . Q . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, Side.Black, false, false },
        { "a pawn diagonally in front of a king gives no check", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . k . . . .
            . . . . P . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, Side.Black, false, false },
        { "a pawn straight in front of a king gives no check", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . k . . . .
            . . . P . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, Side.Black, false, false },
        { "a king next to the enemy king is not in check", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . k K . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, Side.Black, false, false },
        { "a knight gives check", """
            . . . . . . . .
            . . . . . . . .
            . . . k . . . .
            . . . . . . . .
            . . . . N . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, Side.Black, true, false },
        { "a rook's check is blocked by any piece between", """
            r . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            R . . . K . . .
            """, Side.Black, false, false },
        { "an undefended queen next to the king mates: the king never captures", """
            k . . . . . . .
            Q . . . . . . .
            . K . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, Side.Black, true, true },
        { "a check that only a capture ends is not mate", """
            k . . . . . . .
            . Q . . . . . .
            . . K . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . r . . . . . .
            """, Side.Black, true, false },
        { "a check that a piece can block is not mate", """
            k . . . . . . .
            . . . . . . . .
            Q . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . r . . . . . K
            """, Side.Black, true, false },
        { "a king whose free cells are all attacked, with nothing to capture or block, is mated", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            r . . . . . . .
            . r . . K . . .
            """, Side.White, true, true },
        { "a pawn cannot end a check by capturing diagonally", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            r . . . . . P P
            . r . . . . . K
            """, Side.White, true, true },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void IsCheckAndIsCheckMate_AnswerByTheGamesRules(string rule, string diagram, Side side, bool check, bool mate)
    {
        var position = Diagram.Parse(diagram);
        var before = position.Clone();

        // The values are compared inside Assert.True so that a failure prints the rule's name,
        // which Assert.Equal has no room for.
        Assert.True(check == position.IsCheck(side), $"{rule}: check");
        Assert.True(mate == position.IsCheckMate(side), $"{rule}: mate");
        Assert.True(position.HasSameCells(before), $"{rule}: the questions changed the position");
    }

    [Fact]
    public void PermittedMoves_InCheck_KeepOnlyTheMovesThatEndIt()
    {
        var position = Diagram.Parse("""
            k . . . . . . .
            . Q . . . . . .
            . . K . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . r . . . . . .
            """);
        var moves = new Move[Position.MaxMovesPerSide];

        // The method fills the front of the caller's buffer and returns the count. Entries from n
        // on are not part of the answer, so the text is built from the first n only.
        int n = position.PermittedMoves(Side.Black, moves, out bool inCheck);

        Assert.True(inCheck);
        // A move prints as column and row of both cells, so 17-11 is the rook going from 1,7 up
        // column 1 to take the queen on 1,1. She stands next to the king, which leaves no cell to
        // block, and she attacks both of its free cells.
        Assert.Equal("17-11", string.Join(" ", moves.Take(n)));
    }

    [Fact]
    public void PermittedMoves_NotInCheck_LetAPinnedPieceMoveAndTheKingStepIntoCheck()
    {
        // The knight on 4,5 is all that shields White's king on 4,7 from the rook on 4,0, and the
        // rook on 3,0 attacks all of column 3.
        var position = Diagram.Parse("""
            . . . r r . . k
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . N . . .
            . . . . . . . .
            . . . . K . . .
            """);
        var moves = new Move[Position.MaxMovesPerSide];

        int n = position.PermittedMoves(Side.White, moves, out bool inCheck);
        var permitted = moves.Take(n).Select(m => m.ToString()).ToList();

        Assert.False(inCheck);
        // All eight jumps from 4,5 land on the board and remain permitted, although each one opens
        // column 4 to the rook.
        Assert.Equal(8, permitted.Count(m => m.StartsWith("45-", StringComparison.Ordinal)));
        // Both king steps go to column 3, where the other rook attacks. They stay in the list
        // because the filter applies only to a side already in check.
        Assert.Contains("47-36", permitted);
        Assert.Contains("47-37", permitted);
        Assert.True(position.IsPermitted(Cells.At(4, 5), Cells.At(3, 3)));
    }

    [Theory]
    [InlineData(4, 4, 3, 2, false)] // the knight lists the king's cell but may not take a king
    [InlineData(4, 4, 5, 2, true)]
    [InlineData(4, 4, 4, 3, false)] // not a knight's jump
    [InlineData(4, 7, 4, 6, true)]  // a king's step onto an empty cell
    [InlineData(4, 7, 4, 4, false)] // onto its own knight
    public void IsPermitted_TestsTheTargetTheWayTheBoardInputDoes(int x, int y, int toX, int toY, bool permitted)
    {
        var position = Diagram.Parse("""
            . . . . . . . .
            . . . . . . . .
            . . . k . . . .
            . . . . . . . .
            . . . . N . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """);

        // White is not in check here, so each answer depends on the target alone. Being a
        // generated target is not enough: 3,2 is among the knight's targets but holds the king, so
        // it is refused.
        Assert.Equal(permitted, position.IsPermitted(Cells.At(x, y), Cells.At(toX, toY)));
    }

    [Fact]
    public void DoesMoveResolveCheck_TriesTheMoveOnTheCellsAndPutsEverythingBack()
    {
        var position = Diagram.Parse("""
            k . . . . . . .
            . Q . . . . . .
            . . K . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . r . . . . . .
            """);
        var before = position.Clone();

        // Taking the queen on 1,1 ends the check. The rook's step to 2,7 leaves her attack as it
        // was, and the king's step to 0,1 stays on her row, so both give false. The method is
        // given no side: the king that matters is that of the piece being moved.
        Assert.True(position.DoesMoveResolveCheck(Cells.At(1, 7), Cells.At(1, 1)));
        Assert.False(position.DoesMoveResolveCheck(Cells.At(1, 7), Cells.At(2, 7)));
        Assert.False(position.DoesMoveResolveCheck(Cells.At(0, 0), Cells.At(0, 1)));
        Assert.True(position.HasSameCells(before));
    }

    [Fact]
    public void IsCheck_AsksOfTheFirstKingOfTheSide()
    {
        // A side's first king in cell-index order is the one whose safety counts.
        var position = Diagram.Parse("""
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            r . . . K . . K
            """);

        // The rook on 0,7 has a clear row up to the king on 4,7, and that king shields the one on
        // 7,7. Judging by the second king would therefore give false.
        Assert.True(position.IsCheck(Side.White));
        Assert.Equal(Cells.At(4, 7), position.FindKing(Side.White));
    }
}
