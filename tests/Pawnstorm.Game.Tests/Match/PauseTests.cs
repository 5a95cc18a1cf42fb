/*
 * Checks that pausing a game against the computer holds White's clock and the computer's reply,
 * and that Continue picks both up where they stopped. Each test brings the game to a certain
 * moment, opens the pause screen and lets more time pass than the held action would need. It then
 * continues or leaves and looks at what happens next. The clock is read from moveTime, which falls
 * from 1 to 0 over a 10 s turn, so one second costs 0.1.
 */
using Pawnstorm.Engine.Input;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Match;

/// <summary>The pause screen of a game against the computer: the game waits for the player until Continue.</summary>
public class PauseTests
{
    /// <summary>
    /// Counts Black pieces that have moved, not moves made: a piece moved twice counts once. That
    /// is enough to tell no reply from a first one.
    /// </summary>
    private static int BlackMoves(ChessGame game) => game.Board.cells.Count(c => c.piece is { pieceColor: PieceColor.BLACK, hasMoved: true });

    [Theory]
    [InlineData("PauseBtn")]
    [InlineData("Escape")]
    public void Pause_HoldsWhitesClock_AndContinueGoesOnFromTheTimeItHadLeft(string how)
    {
        using var game = ChessGame.Load();
        var match = game.Match;
        game.Driver.StepSeconds(4.0);

        if (how == "Escape") game.Driver.PressKey(Key.Escape);
        else game.Driver.Click("PauseBtn");
        float held = match.moveTime;
        Assert.Equal(GameController.OfflinePauseNote, match.pauseNoteText!.Text);
        // Longer than a whole 10 s turn, so a clock that still ran would have timed out and handed
        // the turn to Black.
        game.Driver.StepSeconds(15.0);

        Assert.Equal(held, match.moveTime);
        Assert.Equal(PieceColor.WHITE, match.currentPlayerColor);
        Assert.True(match.IsPaused);
        Assert.InRange(held, 0.56f, 0.61f); // about six seconds were left

        if (how == "Escape") game.Driver.PressKey(Key.Escape);
        else game.Driver.Click("PauseContinueBtn");
        game.Driver.RunUntil(() => !game.Shows("PauseScreen"), "the pause screen closed");
        double resumed = game.App.Time;
        Assert.False(match.IsPaused);
        game.Driver.StepSeconds(1.0);
        // One second costs 0.1. Had the clock already run during the 0.2 s closing of the screen,
        // the value would be about 0.02 lower and out of range.
        Assert.InRange(match.moveTime, held - 0.11f, held - 0.09f);

        game.Driver.RunUntil(() => match.currentPlayerColor == PieceColor.BLACK, "White's timeout");
        Assert.InRange(game.App.Time - resumed, held * 10 - 0.05, held * 10 + 0.05);
    }

    [Fact]
    public void Pause_WhileTheComputerThinks_HoldsItsMove_UntilContinue()
    {
        using var game = ChessGame.Load();
        var match = game.Match;
        game.Press(4, 6);
        game.Press(4, 4);
        game.Driver.RunUntil(() => match.currentPlayerColor == PieceColor.BLACK, "White's move handed over");

        game.Driver.Click("PauseBtn");
        game.Driver.StepSeconds(10.0);
        Assert.Equal(0, BlackMoves(game));
        Assert.Equal(PieceColor.BLACK, match.currentPlayerColor);

        game.Driver.Click("PauseContinueBtn");
        game.Driver.RunUntil(() => match.currentPlayerColor == PieceColor.WHITE, "the computer's move after Continue", timeoutSeconds: 2);
        Assert.Equal(1, BlackMoves(game));
        game.Driver.Step(2);
        Assert.True(match.IsClockRunning);
        Assert.True(game.App.Tweens.IsAnimating(match), "White's clock runs again");
        Assert.Empty(game.Driver.Errors);
    }

    [Fact]
    public void Pause_AsTheComputersMoveLands_WhitesTurnStartsWithItsClockHeld_UntilContinue()
    {
        using var game = ChessGame.Load();
        var match = game.Match;
        game.Press(4, 6);
        game.Press(4, 4);
        // The move is on its way from the computer's side of the board when the pause comes.
        game.Driver.RunUntil(() => Pawnstorm.Game.Match.Aids.BoardAids.Find()!.LastMove is { From.y: <= 1 }, "the computer's move on its way");
        Assert.Equal(PieceColor.BLACK, match.currentPlayerColor);

        game.Driver.Click("PauseBtn");
        game.Driver.StepSeconds(5.0);

        Assert.Equal(PieceColor.WHITE, match.currentPlayerColor);
        // Two separate things: IsClockRunning says that White's turn is being timed, while the
        // missing tween shows that no time is taken off it.
        Assert.True(match.IsClockRunning, "White is on the clock");
        Assert.False(game.App.Tweens.IsAnimating(match), "no time runs while paused");
        Assert.Equal(1f, match.moveTime);

        game.Driver.Click("PauseContinueBtn");
        game.Driver.RunUntil(() => !game.Shows("PauseScreen"), "the pause screen closed");
        game.Driver.StepSeconds(1.0);
        Assert.InRange(match.moveTime, 0.89f, 0.91f);
    }

    [Fact]
    public void Leave_FromAPausedGame_ReturnsToTheMenu_AndNothingWaitsOnTheGameThatWent()
    {
        using var game = ChessGame.Load();
        game.Press(4, 6);
        game.Press(4, 4);
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.BLACK, "White's move handed over");
        game.Driver.Click("PauseBtn");
        game.Driver.StepSeconds(0.25);

        game.Driver.Click("PauseLeaveBtn");

        game.Driver.RunUntil(() => game.App.Scenes.ActiveScene.Name == SceneNames.Menu, "the menu");
        // Gives a held computer move time to wake up after its scene has gone; if it did, it
        // should show among the errors.
        game.Driver.StepSeconds(2.0);
        Assert.Empty(game.Driver.Errors);
    }
}
