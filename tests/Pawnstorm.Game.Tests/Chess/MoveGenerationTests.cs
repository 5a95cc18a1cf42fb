/*
 * Checks the raw target lists that FindRoads builds for one piece, before any test of whether the
 * move leaves a king attacked. Each test loads a diagram, calls FindRoads on a piece and reads the
 * result back through ChessGame.Roads as column and row pairs. Lists are compared in order, so a
 * change in the direction a piece searches first fails here even if the same cells are found. The
 * table covers ordinary movement for each piece type, and the later tests cover en passant, where
 * the justDoubleMoved flag has to be set by hand because a diagram carries no history.
 */
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Tests.Fixtures;

namespace Pawnstorm.Game.Tests.Chess;

/// <summary>
/// Diagrams are read with column 0 at the left and row 0 at the top. Capitals are White, whose
/// pawns step toward row 0; small letters are Black, whose pawns step toward row 7.
/// </summary>
public class MoveGenerationTests
{
    /// <summary>
    /// Each row gives the rule, the diagram, the column and row of the piece, and its targets in
    /// order. The targets ignore attacks: the king on 4,4 lists 5,3 although the queen on 4,3
    /// stands right beside that cell. Some boards have no king at all, which FindRoads must accept.
    /// In the slider row the rook on 4,5 goes to 4,6 and stops before its bishop, then takes 4,4
    /// and the king on 4,3, then 5,5 before its knight, and last the four cells to its left.
    /// </summary>
    public static TheoryData<string, string, int, int, string> Cases => new()
    {
        {
            "white pawn on its first row steps one or two rows",
            """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . P . . . . .
            . . . . K . . .
            """, 2, 6, "2,5 2,4"
        },
        {
            "a pawn captures two rows ahead from its first row when the cell between is empty",
            """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . n . . . . .
            . . . . . . . .
            . . P . . . . .
            . . . . K . . .
            """, 2, 6, "2,5 2,4"
        },
        {
            "a pawn captures straight ahead and stops there",
            """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . r . . . . .
            . . P . . . . .
            . . . . K . . .
            """, 2, 6, "2,5"
        },
        {
            "a pawn never captures diagonally",
            """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . n . q . . . .
            . . P . . . . .
            . . . . K . . .
            """, 2, 6, "2,5 2,4"
        },
        {
            "a pawn has no target when the opponent's king stands ahead",
            """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . k . . . . .
            . . P . . . . .
            . . . . K . . .
            """, 2, 6, ""
        },
        {
            "a pawn is stopped by its own piece",
            """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . N . . . . .
            . . P . . . . .
            . . . . K . . .
            """, 2, 6, ""
        },
        {
            "a pawn off its first row steps one row, whatever it did before",
            """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . P . . . . .
            . . . . . . . .
            . . . . K . . .
            """, 2, 5, "2,4"
        },
        {
            "a black pawn on row 1 steps toward row 7",
            """
            . . . . k . . .
            . . . p . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, 3, 1, "3,2 3,3"
        },
        {
            "a white pawn on the last row has no forward cell",
            """
            . . P . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, 2, 0, ""
        },
        {
            "a king whose neighbours are all occupied, by either side, has no target",
            """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . p N b . .
            . . . R K q . .
            . . . P n B . .
            . . . . . . . .
            . . . . . . . .
            """, 4, 4, ""
        },
        {
            "a king lists only empty cells, in its order",
            """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . q . . .
            . . . . K n . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 4, 4, "3,4 4,5 5,5 5,3 3,5 3,3"
        },
        {
            "a knight in the corner reaches two cells, in order",
            """
            N . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, 0, 0, "2,1 1,2"
        },
        {
            "a knight jumps onto an opponent, the king included, never onto its own piece",
            """
            . . . . . . . .
            . . . . . . . .
            . . . k . R . .
            . . . . . . . .
            . . . . N . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, 4, 4, "6,5 6,3 2,5 2,3 5,6 3,6 3,2"
        },
        {
            "a rook on an empty board walks up its column, then along its row",
            """
            R . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, 0, 0, "0,1 0,2 0,3 0,4 0,5 0,6 0,7 1,0 2,0 3,0 4,0 5,0 6,0 7,0"
        },
        {
            "a slider stops on the first opponent and before its own piece",
            """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . k . . .
            . . . . . . . .
            . . . . R . N p
            . . . . . . . .
            . . . . B . . .
            """, 4, 5, "4,6 4,4 4,3 5,5 3,5 2,5 1,5 0,5"
        },
        {
            "a bishop walks its four diagonals in order",
            """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . p . . . . . .
            B . . . . . . .
            """, 0, 7, "1,6"
        },
        {
            "a queen walks the rook's lines, then the diagonals",
            """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            p p . . . . . .
            Q p . . K . . .
            """, 0, 7, "0,6 1,7 1,6"
        },
    };

    /// <summary>
    /// Runs every row of the table through the same steps; the rule text goes into the failure
    /// message to tell which row broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void FindRoads_ListsTheCellsInTheRulesOrder(string rule, string diagram, int x, int y, string expected)
    {
        using var game = ChessGame.Load(diagram);
        var piece = game.PieceAt(x, y);

        // Must run before the roads are read, since it is what fills availableRoads for this
        // position.
        piece.FindRoads();

        var found = string.Join(" ", ChessGame.Roads(piece).Select(c => $"{c.x},{c.y}"));
        Assert.True(expected == found, $"{rule}: expected [{expected}], found [{found}]");
        // One cell per road means that the number of roads equals the number of targets, and a
        // slider's line is not kept as one long road.
        Assert.All(piece.availableRoads, road => Assert.Single(road.cells));
    }

    /// <summary>
    /// The White pawn on 1,3 has a neighbour only on its left, while the one on 6,3 has a Black
    /// pawn on each side. Both stand away from the edge, so x - 1 and x + 1 are real cells.
    /// </summary>
    private const string EnPassantBoard = """
        . . . . k . . .
        . . . . . . . .
        . . . . . . . .
        p P . . . p P p
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . K . . .
        """;

    /// <summary>
    /// The forward step comes first, then the landing cell behind the left neighbour, then the one
    /// behind the right. With both flags set, the pawn on 6,3 gives 6,2, then 5,2, then 7,2; with
    /// neither it keeps only 6,2, though the same pawns stand beside it.
    /// </summary>
    [Theory]
    [InlineData(1, 3, true, false, "1,2 0,2")]  // an empty cell on the other side
    [InlineData(6, 3, true, true, "6,2 5,2 7,2")]  // both neighbours, column − 1 first
    [InlineData(6, 3, false, false, "6,2")]  // neighbours that did not just step two rows
    public void FindRoads_EnPassantNeedsATwoRowNeighbour(int x, int y, bool leftDoubled, bool rightDoubled, string expected)
    {
        using var game = ChessGame.Load(EnPassantBoard);
        // The pattern skips an empty cell, as on the right of 1,3, where there is no pawn to carry
        // the flag. The flags are set before FindRoads because it reads them.
        if (game.Cell(x - 1, y).piece is { } left) left.justDoubleMoved = leftDoubled;
        if (game.Cell(x + 1, y).piece is { } right) right.justDoubleMoved = rightDoubled;
        var pawn = game.PieceAt(x, y);

        pawn.FindRoads();

        Assert.Equal(expected, string.Join(" ", ChessGame.Roads(pawn).Select(c => $"{c.x},{c.y}")));
    }

    /// <summary>
    /// A pawn on column 0 or 7 has a neighbour on one side only, so the search must cope with the
    /// missing column and still find the other one.
    /// </summary>
    [Fact]
    public void FindRoads_EnPassantAtTheBoardEdgeLooksInward()
    {
        using var game = ChessGame.Load("""
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            P p . . . . p P
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """);
        // Both inner pawns are flagged, so each edge pawn should gain exactly one diagonal target:
        // 1,2 for the left one and 6,2 for the right one.
        game.PieceAt(1, 3).justDoubleMoved = true;
        game.PieceAt(6, 3).justDoubleMoved = true;

        game.PieceAt(0, 3).FindRoads();
        game.PieceAt(7, 3).FindRoads();

        Assert.Equal(new[] { (0, 2), (1, 2) }, ChessGame.Roads(game.PieceAt(0, 3)));
        Assert.Equal(new[] { (7, 2), (6, 2) }, ChessGame.Roads(game.PieceAt(7, 3)));
    }

    /// <summary>
    /// The Black knight on 2,2 fills the cell where the White pawn would land after passing 2,3. It
    /// is an opponent's piece, so this also shows that the diagonal step never becomes an ordinary
    /// capture.
    /// </summary>
    [Fact]
    public void FindRoads_EnPassantLandingMustBeEmpty()
    {
        using var game = ChessGame.Load("""
            . . . . k . . .
            . . . . . . . .
            . . n . . . . .
            . . p P . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """);
        // With the neighbour flagged, the occupied landing cell is the only thing left that can
        // rule the capture out.
        game.PieceAt(2, 3).justDoubleMoved = true;

        game.PieceAt(3, 3).FindRoads();

        // Only the plain step ahead remains; 2,2 must be missing.
        Assert.Equal(new[] { (3, 2) }, ChessGame.Roads(game.PieceAt(3, 3)));
    }
}
