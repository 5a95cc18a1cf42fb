/*
 * Runs the board from the keyboard, in matches loaded through ChessGame, and checks the outcome in
 * the match state and on the board. Typed cells, the cursor with Enter or Space, the promotion
 * letters and Escape each get their own tests, and a second class follows the focus between the
 * board and the screens over it. Cells are given as (x, y) with x counted from the a-file and y
 * from the top row, so g1 is (6, 7) and f3 is (5, 5). A wait for the colour to move usually stands
 * between typing and checking, because a move takes several frames to play.
 */
using Pawnstorm.Engine.Input;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Match;

/// <summary>The board played from the keyboard: moves typed as their two cells, the picker's letters, Escape.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// The columns after the text are the start and target cells: x is the letter counted from a, y
    /// is 8 minus the digit. For "E2E4" that gives (4, 6) and (4, 4).
    /// </summary>
    [Theory]
    [InlineData("g1f3", 6, 7, 5, 5)]   // knight
    [InlineData("E2E4", 4, 6, 4, 4)]   // capitals count
    [InlineData("x g1f3", 6, 7, 5, 5)] // stray keys before it are forgotten
    public void TypedMove_PlaysIt_AndHandsTheTurnToTheBot(string typed, int x, int y, int toX, int toY)
    {
        using var game = ChessGame.Load();
        // The piece is fetched before the typing, so the later Assert.Same shows that this very
        // object arrived and not merely a piece of the same kind.
        var piece = game.PieceAt(x, y);
        // Typed a few letters at a time, as keys come in between frames.
        foreach (var chunk in typed.Chunk(2)) game.Driver.Type(new string(chunk));

        // The run stops at the first moment Black is to move, so the board is read with the typed
        // move played and before the bot's answer can disturb it.
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.BLACK, "the typed move handed over");
        Assert.Same(piece, game.PieceAt(toX, toY));
        Assert.Null(game.Cell(x, y).piece);
    }

    /// <summary>
    /// The third move takes the first knight from f3 back to g1, so it can work only if the first
    /// move really went through and the earlier keys left nothing behind.
    /// </summary>
    [Fact]
    public void TypedMoves_OneAfterAnother_AcrossTheBotsAnswers()
    {
        using var game = ChessGame.Load();
        foreach (var (typed, toX, toY) in new[] { ("g1f3", 5, 5), ("b1c3", 2, 5), ("f3g1", 6, 7) })
        {
            // Keys typed during the bot's turn are ignored, so typing waits until it is White's
            // turn and the game is ready. Without this wait the second and third moves could be
            // lost.
            game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.WHITE && game.Match.isGameReady, "White's turn");
            // Each letter is a separate Type call, so the match has to remember a half-typed move
            // between the calls.
            foreach (char c in typed) game.Driver.Type(c.ToString());
            game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.BLACK, $"{typed} handed over");
            Assert.Equal(PieceType.KNIGHT, game.PieceAt(toX, toY).pieceType);
        }
    }

    [Fact]
    public void ArrowKeys_MoveAVisibleCursor_AndEnterOrSpace_SelectAndMove()
    {
        using var game = ChessGame.Load();
        var aids = game.Driver.Get(() => Pawnstorm.Game.Match.Aids.BoardAids.Find()!);
        // No cursor exists until the first arrow key, which is why null here is the starting state
        // that the next press changes.
        Assert.Null(aids.CursorCell);

        game.Driver.PressKey(Key.Up); // shows the cursor on e2
        Assert.Equal((4, 6), (aids.CursorCell!.x, aids.CursorCell.y));
        Assert.True(game.Shows("Cursor"), "the cursor is drawn on the board");
        // From (4, 6) two steps right give (6, 6) and one step down gives (6, 7). The second Down
        // would lead to row 8, which is off the board, so the cursor stays on row 7.
        foreach (var key in new[] { Key.Right, Key.Right, Key.Down, Key.Down }) game.Driver.PressKey(key); // g1; the edge holds it
        Assert.Equal((6, 7), (aids.CursorCell.x, aids.CursorCell.y));

        // Enter on an own piece selects it; the second confirming key, Space below, is pressed on
        // the target cell and plays the move.
        game.Driver.PressKey(Key.Enter);
        Assert.Same(game.PieceAt(6, 7), game.Match.currentPiece);
        // Two steps up and one left take the cursor from (6, 7) to (5, 5), a knight's move away.
        foreach (var key in new[] { Key.Up, Key.Up, Key.Left }) game.Driver.PressKey(key); // f3
        game.Driver.PressKey(Key.Space);

        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.BLACK, "the knight's move by the keyboard");
        Assert.Equal(PieceType.KNIGHT, game.PieceAt(5, 5).pieceType);
    }

    /// <summary>
    /// Rows count downward from the top, so Up is -1 in y on the unturned board. Turning the board
    /// flips the sign on both axes: Up becomes (0, 1) and Left becomes (1, 0).
    /// </summary>
    [Theory]
    [InlineData(Key.Up, false, 0, -1)]
    [InlineData(Key.Down, false, 0, 1)]
    [InlineData(Key.Left, false, -1, 0)]
    [InlineData(Key.Right, false, 1, 0)]
    [InlineData(Key.Up, true, 0, 1)]    // the Black player's board is turned: up the screen is toward row 7
    [InlineData(Key.Left, true, 1, 0)]
    public void CursorStep_FollowsThePlayersView(Key key, bool turned, int dx, int dy)
        => Assert.Equal((dx, dy), GameController.CursorStep(key, turned));

    [Theory]
    [InlineData("g1g3")] // not a target of the knight
    [InlineData("e7e5")] // the opponent's pawn
    [InlineData("e3e4")] // an empty cell
    public void TypedMoveThatIsNotLegal_ChangesNothing(string typed)
    {
        using var game = ChessGame.Load();
        // The diagram is kept from before the typing and compared after Settle, so a move that had
        // wrongly started would show as a difference.
        var before = game.Diagram();
        game.Driver.Type(typed);
        game.Settle();

        Assert.Equal(before, game.Diagram());
        Assert.Equal(PieceColor.WHITE, game.Match.currentPlayerColor);
        // A refused move must not leave its first cell selected either: after "g1g3" the knight on
        // g1 would otherwise still be the current piece.
        Assert.Null(game.Match.currentPiece);
    }

    [Fact]
    public void TypedMove_DuringTheBotsTurn_IsIgnored()
    {
        using var game = ChessGame.Load();
        game.Driver.Type("g1f3");
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.BLACK, "the bot's turn");
        // The snapshot is taken after the hand-over, so it already holds the knight on f3. The way
        // back to g1 is open, which leaves the turn as the reason for refusing "f3g1".
        var during = game.Diagram();
        game.Driver.Type("f3g1");
        // The comparison follows the typing without a further wait, since the bot's own answer
        // would change the diagram too.
        Assert.Equal(during, game.Diagram());
    }

    /// <summary>
    /// The letters count in either case, as "R" shows.
    /// </summary>
    [Theory]
    [InlineData("q", PieceType.QUEEN)]
    [InlineData("R", PieceType.ROOK)]
    [InlineData("b", PieceType.BISHOP)]
    [InlineData("n", PieceType.KNIGHT)]
    public void PromotionPicker_TakesItsLetter(string letter, PieceType chosen)
    {
        using var game = ChessGame.Load("""
            . . . . . . . k
            . . P . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            K . . . . . . .
            """);
        // The pawn on c7, cell (2, 1), steps to c8, cell (2, 0). The turn stays with White while
        // the picker is open and passes once a piece is chosen.
        game.Driver.Type("c7c8");
        game.Driver.RunUntil(() => game.Match.IsPickerOpen, "the picker");
        // The leading x names no piece, so the picker has to skip it and still take the letter
        // that follows.
        game.Driver.Type("x" + letter);

        Assert.Equal(chosen, game.PieceAt(2, 0).pieceType);
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.BLACK, "the turn handed over after the choice");
    }

    [Fact]
    public void Escape_DropsTheSelectionFirst_ThenPauses()
    {
        using var game = ChessGame.Load();
        // Pressing g1 selects White's knight, which gives the first Escape something to drop.
        game.Press(6, 7);
        Assert.NotNull(game.Match.currentPiece);

        game.Driver.PressKey(Key.Escape);
        Assert.Null(game.Match.currentPiece);
        Assert.False(game.Match.IsPaused, "the first Escape only drops the selection");

        game.Driver.PressKey(Key.Escape);
        Assert.True(game.Match.IsPaused);
    }
}

/// <summary>The game's screens by keys: the board keeps its arrows until a screen covers it, then they move the focus.</summary>
public class GameScreenFocusTests
{
    /// <summary>
    /// Gives the name of the object that shows the focus, or null when none does; the tests read
    /// null as the arrows belonging to the board.
    /// </summary>
    private static string? Focused(ChessGame game) => game.Driver.Get(() => game.App.Ui.ShownFocus?.Entity.Name);

    [Fact]
    public void ArrowKeys_MoveTheBoardsCursor_NotTheFocus_WhileNothingCoversTheBoard()
    {
        using var game = ChessGame.Load();
        game.Driver.PressKey(Key.Up);
        game.Driver.PressKey(Key.Left);
        var aids = game.Driver.Get(() => Pawnstorm.Game.Match.Aids.BoardAids.Find()!);
        // The first arrow shows the cursor on e2, and Left moves it one file to d2, cell (3, 6).
        Assert.Equal((3, 6), (aids.CursorCell!.x, aids.CursorCell.y));
        Assert.Null(Focused(game));

        // Tab reaches the pause button; an arrow goes back to the board, and Enter with it.
        game.Driver.PressKey(Key.Tab);
        Assert.Equal("PauseBtn", Focused(game));
        // One press does two things here: it takes the focus off the button and moves the cursor
        // from (3, 6) to (4, 6). Enter then acts on that cell.
        game.Driver.PressKey(Key.Right);
        Assert.Equal((4, 6), (aids.CursorCell.x, aids.CursorCell.y));
        Assert.Null(Focused(game));
        game.Driver.PressKey(Key.Enter);
        Assert.Same(game.PieceAt(4, 6), game.Match.currentPiece);

        // The focus decides where Enter goes. With the pause button focused, it opens the pause
        // screen and the pawn selected on e2 stays selected.
        game.Driver.PressKey(Key.Tab);
        Assert.Equal("PauseBtn", Focused(game));
        game.Driver.PressKey(Key.Enter);
        game.Settle();
        Assert.True(game.Shows("PauseScreen"));
        Assert.Same(game.PieceAt(4, 6), game.Match.currentPiece); // that Enter pressed the button, not the cell again
    }

    [Fact]
    public void LostGameScreen_ItsOneButtonIsReached_AndTheBoardKeepsItsCursorStill()
    {
        using var game = ChessGame.Load();
        // The lost connection is reported to the match directly, so the screen appears without any
        // network session.
        game.Driver.Do(() => game.Match.ConnectionLost());
        game.Settle();
        Assert.True(game.Shows("LostGameScreen"));
        var aids = game.Driver.Get(() => Pawnstorm.Game.Match.Aids.BoardAids.Find()!);
        // With a single button on the screen, the first key focuses it and the later ones have
        // nowhere else to go, whether they are arrows or Tab.
        foreach (var key in new[] { Key.Down, Key.Tab, Key.Left })
        {
            game.Driver.PressKey(key);
            Assert.Equal("LostGameMenuBtn", Focused(game));
        }
        // An arrow that reached the board would have shown the cursor, so null proves that none
        // did.
        Assert.Null(aids.CursorCell);
    }

    [Fact]
    public void PauseScreen_ArrowsMoveBetweenItsButtons_AndEnterContinues()
    {
        using var game = ChessGame.Load();
        game.Driver.PressKey(Key.Escape);
        game.Settle();
        Assert.True(game.Shows("PauseScreen"));
        var aids = game.Driver.Get(() => Pawnstorm.Game.Match.Aids.BoardAids.Find()!);

        // The first Down focuses the upper button, the second moves to the lower one and Up
        // returns. Ending on PauseContinueBtn matters, because the Enter below presses whichever
        // button has the focus.
        var seen = new List<string?>();
        foreach (var key in new[] { Key.Down, Key.Down, Key.Up })
        {
            game.Driver.PressKey(key);
            seen.Add(Focused(game));
        }
        Assert.Equal(new[] { "PauseContinueBtn", "PauseLeaveBtn", "PauseContinueBtn" }, seen);
        Assert.Null(aids.CursorCell); // the covered board's cursor did not move

        game.Driver.PressKey(Key.Enter);
        game.Settle();
        Assert.False(game.Shows("PauseScreen"));
        Assert.True(game.Match.isGameReady);
    }
}
