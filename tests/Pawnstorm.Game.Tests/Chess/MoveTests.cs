/*
 * Checks what a piece's move changes: cell links, move flags, captures, sound, promotion and
 * target markers. Tests load the real "Game" scene through ChessGame, act on a piece and step the
 * headless App before asserting effects that need frames to pass. Move calls MoveToTarget directly
 * and waits out the animation, while Press goes through input as a player does. Positions are
 * (column, row) with row 0 at Black's end, so White's pawns advance towards lower rows. WithoutBot
 * keeps a reply from disturbing the board and leaves only the change of side.
 */
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Chess;

public class MoveTests
{
    /// <summary>
    /// Black's pawn goes first although White has the turn, because MoveToTarget does not ask whose
    /// turn it is. Row 1 to row 3 is a two-row step and sets the flag; row 3 to row 4 is a single
    /// step and clears it.
    /// </summary>
    [Fact]
    public void MoveToTarget_TwoRowStepSetsJustDoubleMoved_NextStepClearsIt()
    {
        using var game = ChessGame.Load().WithoutBot();
        var pawn = game.PieceAt(3, 1);

        game.Move(3, 1, 3, 3);
        Assert.True(pawn.justDoubleMoved);
        Assert.True(pawn.hasMoved);

        game.Move(3, 3, 3, 4);
        Assert.False(pawn.justDoubleMoved);
        Assert.True(pawn.hasMoved);
    }

    [Fact]
    public void EnPassant_StaysOpenUntilThatPawnMovesAgain()
    {
        using var game = ChessGame.Load("""
            . . . . k . . n
            . . . p . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . P . . .
            . . P . . . . .
            . . . . . . . .
            . . . . K . . .
            """).WithoutBot();

        game.Move(3, 1, 3, 3); // Black's two-row step
        game.Move(4, 4, 4, 3); // White's pawn arrives beside it
        game.Move(7, 0, 6, 2); // Black moves something else
        // FindRoads refills the list that Roads merely reads, so it has to run after the last
        // move. The target (3, 2) is the empty cell behind the black pawn on (3, 3), whose flag
        // survived the knight's move.
        game.PieceAt(4, 3).FindRoads();
        Assert.Contains((3, 2), ChessGame.Roads(game.PieceAt(4, 3)));

        game.Move(3, 3, 3, 4); // the pawn moves again
        game.Move(2, 5, 2, 4); // another White pawn arrives beside it
        game.PieceAt(2, 4).FindRoads();
        // Only the step ahead remains: the black pawn's move to (3, 4) cleared its flag, so the
        // cell behind it, (3, 3), is not offered.
        Assert.Equal(new[] { (2, 3) }, ChessGame.Roads(game.PieceAt(2, 4)));
    }

    [Fact]
    public void EnPassant_RemovesThePassedPawnAndCapturesNothingOnTheTarget()
    {
        using var game = ChessGame.Load("""
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . p P . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """).WithoutBot();
        var victim = game.PieceAt(3, 3);
        // The diagram places pieces without a history, so the flag is set by hand; it is what
        // makes the diagonal step onto the empty (3, 2) an en passant capture.
        victim.justDoubleMoved = true;
        var pawn = game.PieceAt(4, 3);

        game.Move(4, 3, 3, 2);
        game.Driver.Step();

        Assert.Same(pawn, game.Cell(3, 2).piece);
        Assert.Null(game.Cell(3, 3).piece);
        Assert.False(victim.Entity.IsAlive);
        // Normal parses the drawing and prints it again, so both sides of the comparison have the
        // same spacing and line ends.
        Assert.Equal(ChessGame.Normal("""
            . . . . k . . .
            . . . . . . . .
            . . . P . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """), game.Diagram());
    }

    [Fact]
    public void Capture_CapturedPieceStaysUntilTheMoverArrives()
    {
        using var game = ChessGame.Load(NamedPositions.Diagram(NamedPositions.RookAgainstKnight)).WithoutBot();
        var rook = game.PieceAt(1, 7);
        var knight = game.PieceAt(1, 4);

        // MoveToTarget is called directly because Move would wait for the arrival. In flight the
        // rook's myCell already names the target, while the target cell still names the knight and
        // the turn has not passed, so the two links disagree until the animation ends.
        rook.MoveToTarget(game.Cell(1, 4));
        game.Driver.StepSeconds(0.1);
        Assert.True(knight.Entity.IsAlive);
        Assert.Same(knight, game.Cell(1, 4).piece);
        Assert.Null(game.Cell(1, 7).piece);
        Assert.Same(game.Cell(1, 4), rook.myCell);
        Assert.Equal(PieceColor.WHITE, game.Match.currentPlayerColor);

        // After 0.2 s in all and one more frame the rook has arrived: only now does the target
        // cell name it, the knight's entity die and the turn go to Black.
        game.Driver.StepSeconds(0.1);
        game.Driver.Step();
        Assert.False(knight.Entity.IsAlive);
        Assert.Same(rook, game.Cell(1, 4).piece);
        Assert.Equal(PieceColor.BLACK, game.Match.currentPlayerColor);
    }

    /// <summary>
    /// The values are the sound setting (0 on, 1 off), the target's column and row, and the
    /// expected number of plays. The quiet target (1, 1) lies beyond the knight on (1, 4), which
    /// works because MoveToTarget is handed a cell without a road check.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 4, 1)] // a capture
    [InlineData(0, 1, 1, 1)] // a quiet move
    [InlineData(1, 1, 4, 0)] // sound switched off
    public void MoveToTarget_PlaysThePieceSoundOnArrival(int sound, int toX, int toY, int expected)
    {
        using var game = ChessGame.Load(NamedPositions.Diagram(NamedPositions.RookAgainstKnight)).WithoutBot();
        game.Driver.Preferences.SetInt(PreferenceKeys.Sound, sound);
        var clip = Tessaro.Load(game.App).gameSettings.pieceClip.Name;

        game.PieceAt(1, 7).MoveToTarget(game.Cell(toX, toY));
        game.Driver.StepSeconds(0.1);
        // A count of zero halfway ties the sound to the arrival and not to the start of the move.
        Assert.Equal(0, game.Driver.Audio.CountOf(clip));
        game.Driver.StepSeconds(0.1);

        Assert.Equal(expected, game.Driver.Audio.CountOf(clip));
    }

    /// <summary>
    /// Each side has a pawn one step from promotion: White's on (0, 1) goes to row 0 and Black's on
    /// (7, 6) to row 7. Both end cells are empty.
    /// </summary>
    private const string PromotionBoard = """
        . . . . k . . .
        P . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . p
        . . . . K . . .
        """;

    [Fact]
    public void Promotion_Offline_WhitePicksOnThePickerAndThenTheTurnPasses()
    {
        using var game = ChessGame.Load(PromotionBoard);
        var pawn = game.PieceAt(0, 1);

        game.Press(0, 1);
        game.Press(0, 0);
        game.Driver.StepSeconds(0.5);

        // An open picker holds the turn: the pawn has reached row 0 but is still a pawn, White is
        // still to move, and the bot has no moves stacked.
        Assert.True(game.Match.IsPickerOpen);
        Assert.True(game.Match.selectPieceWhiteParent!.IsActiveSelf);
        Assert.False(game.Match.selectPieceBlackParent!.IsActiveSelf);
        Assert.Equal(PieceType.PAWN, pawn.pieceType);
        Assert.Equal(PieceColor.WHITE, game.Match.currentPlayerColor);
        Assert.Empty(game.Bot.moveStack);

        game.Driver.Click("SelectPieceWhiteKnightBtn");

        Assert.Equal(PieceType.KNIGHT, pawn.pieceType);
        Assert.Same(ArtSet.Shared.WhitePieces[(int)PieceType.KNIGHT], pawn.spriteRenderer!.Sprite);
        Assert.True(pawn.hasMoved);
        Assert.Equal(PieceColor.BLACK, game.Match.currentPlayerColor);

        // The first choice has finished the promotion, so a second one must change neither type
        // nor side; another flip would hand the turn back to White.
        game.Match.SelectPieceSelected((int)PieceType.QUEEN); // a late second choice
        Assert.Equal(PieceType.KNIGHT, pawn.pieceType);
        Assert.Equal(PieceColor.BLACK, game.Match.currentPlayerColor);
        game.Driver.StepSeconds(0.3);
        Assert.False(game.Match.IsPickerOpen);
    }

    [Fact]
    public void Promotion_Offline_BotsPawnBecomesAQueenWithoutThePicker()
    {
        using var game = ChessGame.Load(PromotionBoard);
        // White has the turn after loading, so it is given to Black by hand to make this the bot's
        // own promotion.
        game.Match.currentPlayerColor = PieceColor.BLACK;
        var pawn = game.PieceAt(7, 6);

        game.Move(7, 6, 7, 7);

        Assert.Equal(PieceType.QUEEN, pawn.pieceType);
        Assert.Same(ArtSet.Shared.BlackPieces[(int)PieceType.QUEEN], pawn.spriteRenderer!.Sprite);
        Assert.Equal(PieceColor.WHITE, game.Match.currentPlayerColor);
        Assert.Null(game.Match.currentPiece);
        // The wait gives a picker that opened late the time to show itself.
        game.Driver.StepSeconds(0.3);
        Assert.False(game.Match.IsPickerOpen);
    }

    [Theory]
    [InlineData(PieceColor.WHITE, PieceColor.WHITE, true)]  // White's own device
    [InlineData(PieceColor.WHITE, PieceColor.BLACK, false)] // the other device replays the move
    [InlineData(PieceColor.BLACK, PieceColor.BLACK, true)]  // Black's pawn online: the picker, not a queen
    [InlineData(PieceColor.BLACK, PieceColor.WHITE, false)]
    public void Promotion_Online_OpensThePickerOnTheMoversDeviceOnly(PieceColor mover, PieceColor device, bool opens)
    {
        using var game = ChessGame.Load(PromotionBoard);
        game.PlayAs(device);
        game.Match.currentPlayerColor = mover;
        var (x, y, toY) = mover == PieceColor.WHITE ? (0, 1, 0) : (7, 6, 7);
        var pawn = game.PieceAt(x, y);

        game.Move(x, y, x, toY);
        game.Driver.StepSeconds(0.3);

        Assert.Equal(opens, game.Match.IsPickerOpen);
        if (opens)
        {
            Assert.Equal(mover == PieceColor.WHITE, game.Match.selectPieceWhiteParent!.IsActiveSelf);
            Assert.Equal(mover == PieceColor.BLACK, game.Match.selectPieceBlackParent!.IsActiveSelf);
        }
        // Whether or not the picker opens, the pawn stays a pawn on its last row and the turn
        // stays with the mover, because no type has been chosen yet.
        Assert.Equal(PieceType.PAWN, pawn.pieceType);
        Assert.Equal(mover, game.Match.currentPlayerColor);
        Assert.Same(pawn, game.Cell(x, toY).piece);
    }

    [Theory]
    [InlineData(PieceColor.WHITE, (int)PieceType.QUEEN)]
    [InlineData(PieceColor.BLACK, (int)PieceType.ROOK)]
    public void ChangeType_ShowsTheNewImageAndKeepsTheMoveFlags(PieceColor color, int type)
    {
        using var game = ChessGame.Load(PromotionBoard);
        var pawn = game.PieceAt(color == PieceColor.WHITE ? 0 : 7, color == PieceColor.WHITE ? 1 : 6);
        // Both flags start raised, so a type change that reset either one would fail the test.
        pawn.hasMoved = true;
        pawn.justDoubleMoved = true;

        pawn.ChangeType(type);

        var sprites = color == PieceColor.WHITE ? ArtSet.Shared.WhitePieces : ArtSet.Shared.BlackPieces;
        Assert.Same(sprites[type], pawn.spriteRenderer!.Sprite);
        Assert.Equal((PieceType)type, pawn.pieceType);
        Assert.True(pawn.hasMoved);
        Assert.True(pawn.justDoubleMoved);
    }

    [Fact]
    public void Highlight_OnlineOnTheOtherDevice_ComputesTargetsButShowsNoMarkers()
    {
        using var game = ChessGame.Load();
        game.PlayAs(PieceColor.BLACK);
        var pawn = game.PieceAt(4, 6);

        pawn.Highlight();

        // A pawn on its starting row can step one or two rows, hence 2. It is White's and this
        // device plays Black, so the targets are computed but no marker is made.
        Assert.Equal(2, pawn.availableRoads.Count);
        Assert.Empty(pawn.indicators);
    }

    [Fact]
    public void ClearPath_DestroysTheMarkersAndToleratesOnesAlreadyGone()
    {
        using var game = ChessGame.Load();
        var knight = game.PieceAt(1, 7);
        knight.Highlight();
        // The copy keeps hold of the markers for the check after ClearPath. The knight on (1, 7)
        // reaches (0, 5) and (2, 5); its own pawn blocks (3, 6).
        var markers = knight.indicators.ToList();
        Assert.Equal(2, markers.Count);
        Assert.All(markers, m => Assert.Contains(m.Transform.Parent, new[] { game.Cell(0, 5).cellObject, game.Cell(2, 5).cellObject }));

        knight.ClearPath();
        game.Driver.Step();
        // The frame in between lets the markers be destroyed, so this second call runs when they
        // are already gone and must not throw.
        knight.ClearPath();
        game.Driver.Step();

        Assert.All(markers, m => Assert.False(m.IsAlive));
    }
}
