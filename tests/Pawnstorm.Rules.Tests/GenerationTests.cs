/*
 * Fixes which cells each kind of piece can target and in what order they are listed. The table
 * pairs a diagram and one piece with the expected targets, and a single theory parses the diagram,
 * marks the double-stepped pawns through Cells.Parse and compares the result as text. Two further
 * tests cover a piece generated from a cell that holds something else, and an empty cell. Targets
 * are not yet permitted moves: they may include the opponent's king and they ignore whether the
 * own king is attacked.
 */
using Pawnstorm.Rules;

namespace Pawnstorm.Rules.Tests;

/// <summary>
/// The expected texts fix the direction order. A rook goes row + 1, row − 1, column + 1, column −
/// 1. A bishop goes down-left, down-right, up-left, up-right, where down means a higher row, and a
/// queen does the rook's lines before the bishop's. A pawn lists its steps ahead first and then en
/// passant at column − 1 and column + 1, so one on 6,3 gives 6,2 5,2 7,2. A knight on 4,4 tries the
/// two-column jumps before the two-row ones.
/// </summary>
public class GenerationTests
{
    // (rule, diagram, the piece's column and row, cells marked as just double-stepped "x,y ...", its targets in order)
    public static TheoryData<string, string, int, int, string, string> Cases => new()
    {
        { "a white pawn on its first row steps one or two rows", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . P . . . . .
            . . . . . . . .
            """, 2, 6, "", "2,5 2,4" },
        { "from its first row a pawn captures two rows ahead over an empty cell", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . n . . . . .
            . . . . . . . .
            . . P . . . . .
            . . . . . . . .
            """, 2, 6, "", "2,5 2,4" },
        { "a pawn captures straight ahead and stops there", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . r . . . . .
            . . P . . . . .
            . . . . . . . .
            """, 2, 6, "", "2,5" },
        { "a pawn never captures diagonally", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . n . q . . . .
            . . P . . . . .
            . . . . . . . .
            """, 2, 6, "", "2,5 2,4" },
        { "a pawn has no target with the opponent's king ahead", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . k . . . . .
            . . P . . . . .
            . . . . . . . .
            """, 2, 6, "", "" },
        { "a black pawn on row 1 steps toward row 7", """
            . . . . . . . .
            . . . p . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 3, 1, "", "3,2 3,3" },
        { "a pawn off its first row steps one row", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . P . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 2, 5, "", "2,4" },
        { "en passant beside a pawn that just stepped two rows, column − 1 first", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . p P p
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 6, 3, "5,3 7,3", "6,2 5,2 7,2" },
        { "no en passant beside pawns without the two-row mark", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . p P p
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 6, 3, "", "6,2" },
        { "no en passant beside a pawn of the own side", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . P P .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 6, 3, "5,3", "6,2" },
        { "no en passant onto an occupied landing cell", """
            . . . . . . . .
            . . . . . . . .
            . . n . . . . .
            . . p P . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 3, 3, "2,3", "3,2" },
        { "a pawn on the edge looks inward for en passant", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            P p . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 0, 3, "1,3", "0,2 1,2" },
        { "a black pawn takes en passant toward row 7", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . p P . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 3, 4, "4,4", "3,5 4,5" },
        { "a king lists only empty cells, in its order", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . q . . .
            . . . . K n . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 4, 4, "", "3,4 4,5 5,5 5,3 3,5 3,3" },
        { "a king whose neighbours are all occupied has no target", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . p N b . .
            . . . R K q . .
            . . . P n B . .
            . . . . . . . .
            . . . . . . . .
            """, 4, 4, "", "" },
        { "a knight in the corner reaches two cells", """
            N . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 0, 0, "", "2,1 1,2" },
        { "a knight jumps onto opponents, the king included, never onto its own piece", """
            . . . . . . . .
            . . . . . . . .
            . . . k . R . .
            . . . . . . . .
            . . . . N . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 4, 4, "", "6,5 6,3 2,5 2,3 5,6 3,6 3,2" },
        { "a rook walks up its column, then along its row", """
            R . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 0, 0, "", "0,1 0,2 0,3 0,4 0,5 0,6 0,7 1,0 2,0 3,0 4,0 5,0 6,0 7,0" },
        { "a slider stops on the first opponent, a king included, and before its own piece", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . k . . .
            . . . . . . . .
            . . . . R . N p
            . . . . . . . .
            . . . . B . . .
            """, 4, 5, "", "4,6 4,4 4,3 5,5 3,5 2,5 1,5 0,5" },
        { "a bishop walks its four diagonals in order", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . B . . . .
            . . . . . . . .
            . P . . . p . .
            . . . . . . . .
            """, 3, 4, "", "2,5 4,5 5,6 2,3 1,2 0,1 4,3 5,2 6,1 7,0" },
        { "a queen walks the rook's lines, then the diagonals", """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            p p . . . . . .
            Q p . . . . . .
            """, 0, 7, "", "0,6 1,7 1,6" },
    };

    /// <summary>
    /// Order counts as much as content, because the targets are compared as one string. Reordering
    /// the generator's directions breaks these cases even when the same cells come out, and it also
    /// changes the order in which callers receive their moves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Targets_ListTheCellsInTheRulesOrder(string rule, string diagram, int x, int y, string doubleStepped, string expected)
    {
        // The text "5,3 7,3" becomes the pairs (5,3) and (7,3). RemoveEmptyEntries makes a case
        // without marks yield no pairs, where a plain split would leave one empty piece that
        // int.Parse rejects.
        var marked = doubleStepped.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.Split(',')).Select(c => (int.Parse(c[0]), int.Parse(c[1]))).ToArray();
        // Marking sets both the moved flag and the two-row flag on whatever the cell holds. The
        // own-side case uses this: the white pawn on 5,3 carries the mark, yet it gives the pawn
        // on 6,3 no en passant.
        var position = Cells.Parse(diagram, marked);
        // The clone is taken after the marks are set, so the last assertion compares marks as they
        // were when generation began.
        var before = position.Clone();

        // The piece and its side are read from the cell itself. No turn is passed, so a case can
        // ask about either side without playing any moves.
        string found = Cells.TargetsOf(position, x, y);

        // With many cases in one theory, the message has to carry the rule and both lists to show
        // which direction went wrong.
        Assert.True(expected == found, $"{rule}: expected [{expected}], found [{found}]");
        Assert.True(position.HasSameCells(before));
    }

    /// <summary>
    /// The cell on 0,7 holds a black knight, but the caller passes a white rook as the piece. The
    /// side and kind passed in must decide the targets, since otherwise the result would be the
    /// knight's jumps.
    /// </summary>
    [Fact]
    public void Targets_OfAnotherPiece_AreGeneratedFromTheCellWhateverItHolds()
    {
        // A piece on its way to a cell is generated from there while the cell still holds what it captures.
        var position = Diagram.Parse("""
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            n . . . . . . .
            """);
        // The buffer must have room for the largest target list of a single piece. It lives on the
        // stack, so it is valid only within this method.
        Span<Move> moves = stackalloc Move[Position.MaxTargetsPerPiece];

        int n = position.Targets(Cells.At(0, 7), new Occupant(Side.White, PieceKind.Rook), moves);

        // Row + 1 is off the board from row 7, so the list starts up column 0 with seven cells and
        // then takes seven along row 7, fourteen in all. The start cell is never a target,
        // although it holds an opponent.
        Assert.Equal("0,6 0,5 0,4 0,3 0,2 0,1 0,0 1,7 2,7 3,7 4,7 5,7 6,7 7,7", Cells.Targets(moves[..n]));
    }

    /// <summary>
    /// A new Position has no pieces, and asking about one of its cells gives a count of 0 rather
    /// than an exception.
    /// </summary>
    [Fact]
    public void Targets_OfAnEmptyCell_AreNone()
    {
        Span<Move> moves = stackalloc Move[Position.MaxTargetsPerPiece];
        Assert.Equal(0, new Position().Targets(Cells.At(3, 3), moves));
    }
}
