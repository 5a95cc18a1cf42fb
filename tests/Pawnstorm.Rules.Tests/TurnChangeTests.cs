/*
 * Checks what passing the turn reports and what it changes. Diagrams are parsed into positions,
 * ChangeTurn is called once on each, and its outcome is compared with the expected winner and side
 * in check. A second test follows the side to move through Make and ChangeTurn, to show that the
 * latter hands over the move.
 */
using Pawnstorm.Rules;

namespace Pawnstorm.Rules.Tests;

public class TurnChangeTests
{
    /// <summary>
    /// Each row holds a name, a diagram, the winner and the side in check. A mate fills both sides:
    /// the loser is still reported as in check. InCheck holds one side only, so with the h-file
    /// rook attacking the black king and the a-file rook the white one, White is expected.
    /// </summary>
    public static TheoryData<string, string, Side, Side> Outcomes => new()
    {
        { "white mated: black wins", """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            r . . . . . . .
            . r . . K . . .
            """, Side.Black, Side.White },
        { "black mated: white wins", """
            k . . . . . . .
            Q . . . . . . .
            . K . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, Side.White, Side.Black },
        { "both kings in check: white's is named", """
            . . . . k . . R
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            r . . . K . . .
            """, Side.None, Side.White },
        { "black in check, not mated", """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . R . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . K
            """, Side.None, Side.Black },
        { "no threat", """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            R . . . K . . .
            """, Side.None, Side.None },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void ChangeTurn_TestsBothSidesForMateAndCheck(string name, string diagram, Side winner, Side inCheck)
    {
        var position = Diagram.Parse(diagram);
        // The copy has to be taken before ChangeTurn, so that the last assertion can show that
        // looking for mate and check left the cells as they were.
        var before = position.Clone();

        var outcome = position.ChangeTurn();

        Assert.True(winner == outcome.Winner, $"{name}: winner {outcome.Winner}");
        Assert.True(inCheck == outcome.InCheck, $"{name}: in check {outcome.InCheck}");
        Assert.True(position.HasSameCells(before));
    }

    [Fact]
    public void ChangeTurn_PassesTheMove_WithOrWithoutAMoveMade()
    {
        var position = Diagram.Parse(MakeUnmakeTests.StartDiagram);
        Assert.Equal(Side.White, position.SideToMove);

        // The first coordinate stays 4 and the second goes from 6 to 4, a two-cell advance.
        position.Make(new Move(CellIndex.Of(4, 6), CellIndex.Of(4, 4)));
        Assert.Equal(Side.White, position.SideToMove); // a move alone does not pass the turn
        position.ChangeTurn();
        Assert.Equal(Side.Black, position.SideToMove);
        position.ChangeTurn(); // a turn that ran out passes without a move
        Assert.Equal(Side.White, position.SideToMove);
    }
}
