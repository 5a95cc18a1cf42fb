/*
 * Checks the text that MoveList builds from the turns of a match, both with moves driven for the
 * two colours and with the bot answering. Turns are stored one by one, White's at even indexes,
 * and Text pairs them into numbered lines. A timeout takes up a turn like a move does, so the
 * numbering stays in step.
 */
using Pawnstorm.Game.Match.Aids;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Match;

/// <summary>The list of the game's moves: its text across ordinary moves, captures, en passant, promotions and timeouts.</summary>
public class MoveListTests
{
    private static MoveList List(ChessGame game) => game.Driver.Get(() => MoveList.Find()!);

    [Fact]
    public void MoveList_MarksCapturesEnPassantAndPromotions_OneMoveToALine()
    {
        // Without the bot, the test can drive Black's moves as well and so knows the whole text in
        // advance.
        using var game = ChessGame.Load("""
            . . . . k . . .
            . . . p . . . .
            . . . . . . . .
            . . . . P . . .
            . . . . . . . .
            . . . . . . . .
            . . P . . . . n
            . . . . K . . .
            """).WithoutBot();

        game.Move(4, 7, 5, 7); // e1-f1
        game.Move(3, 1, 3, 3); // d7-d5, a two-row step beside White's pawn
        // This has to follow the two-row step at once. The target d6 is empty, so the x in "e5xd6"
        // must come from the pawn taken on d5.
        game.Move(4, 3, 3, 2); // e5xd6 in passing
        game.Move(7, 6, 6, 4); // h2-g4
        game.Move(3, 2, 3, 1); // d6-d7
        game.Move(6, 4, 4, 5); // g4-e3
        // Play is given the piece that the pawn becomes, which the list writes as "=N". The target
        // d8 is empty, so the cells are joined by a hyphen.
        game.Play(game.PieceAt(3, 1), game.Cell(3, 0), PieceType.KNIGHT); // d7-d8, a knight
        game.Move(4, 5, 2, 6); // e3xc2

        // The blank last line stands for the line break that ends the text. The line endings are
        // normalised because a raw string takes those of its source file.
        Assert.Equal("""
            1. e1-f1  d7-d5
            2. e5xd6  h2-g4
            3. d6-d7  g4-e3
            4. d7-d8=N  e3xc2

            """.ReplaceLineEndings("\n"), List(game).Text());
    }

    [Fact]
    public void MoveList_ATurnThatRanOutOfTime_IsATimeoutEntry_AndTheNumbersGoOn()
    {
        using var game = ChessGame.Load();
        // Nothing is pressed, so White's ten seconds run out first and the bot then moves; the
        // limit of 20 seconds leaves room for both.
        game.Driver.RunUntil(() => List(game).Turns.Count == 2, "White's timeout and the bot's answer", timeoutSeconds: 20);

        var list = List(game);
        Assert.Equal(MoveList.TimeoutEntry, list.Turns[0]);
        // The bot's choice is not fixed, so its entry is checked by shape: two cells joined by a
        // hyphen or an x.
        Assert.Matches("^[a-h][1-8][-x][a-h][1-8]$", list.Turns[1]);
        Assert.StartsWith($"1. {MoveList.TimeoutEntry}  {list.Turns[1]}", list.Text());

        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.WHITE && game.Match.isGameReady, "White's turn again");
        game.Press(6, 7);
        game.Press(5, 5);
        game.Driver.RunUntil(() => list.Turns.Count == 3, "White's knight move");
        Assert.Equal("g1-f3", list.Turns[2]);
        Assert.Contains("2. g1-f3", list.Text());
    }

    [Fact]
    public void ResultScreen_CopyMoves_PutsTheGamesMovesOnTheClipboard()
    {
        using var game = ChessGame.Load("""
            . . . . k . r .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . N
            . . . . . . . .
            . . . . . . . .
            P P . . . . . .
            K . . . . . . .
            """);
        // The knight goes from h5 to f4, after which Black's rook mates from g8 to g1: the king on
        // a1 is shut in by its own pawns on a2 and b2.
        game.Press(7, 3);
        game.Press(5, 4);
        game.Driver.RunUntil(() => game.Match.finishScreen!.IsActiveSelf, "the result of the bot's mate", timeoutSeconds: 10);
        game.Driver.StepSeconds(1);

        game.Driver.Click("FinishCopyMovesBtn");
        var copied = game.Driver.Platform.Clipboard;
        Assert.NotNull(copied);
        Assert.StartsWith("1. h5-f4  g8-", copied);
        Assert.Equal(List(game).Text(), copied);
    }
}
