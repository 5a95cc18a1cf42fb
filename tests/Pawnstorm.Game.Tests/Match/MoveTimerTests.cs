/*
 * Follows the move clock of a match by stepping frames and reading the panel's text and colour,
 * the tick sound count and the match's own fields. A turn lasts ten seconds, and moveTime holds
 * the share of it still left, so 0.7 means seven seconds. The tests cover the countdown and its
 * warning, a timeout under the open promotion picker, a choice that stops the clock, and the
 * message band. Waits run on the game's time, so the expected seconds can be worked out from the
 * steps.
 */
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Match;

/// <summary>The move timer as the player reads it, against the computer on the real "Game" scene.</summary>
public class MoveTimerTests
{
    // White's pawn promotes on its next step; the queen it becomes gives no check.
    private const string PromotionNext = """
        . . . . . . . .
        P . . . . p p p
        . . . . k . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . P P P
        . . . . K . . .
        """;

    /// <summary>
    /// Being a record struct, it compares by value, which lets the loop below notice a change in
    /// any of the three. Pips is the running total of ticks, not the number in the current second.
    /// </summary>
    private readonly record struct ClockFace(string Seconds, bool Red, int Pips);

    [Fact]
    public void Clock_ShowsTheWholeSecondsLeftBesideItsPie_AndWarnsInTheLastThree_WithOnePipEach()
    {
        using var game = ChessGame.Load();
        var match = game.Match;
        var audio = game.Driver.Audio;
        game.Driver.RunUntil(() => match.whitePlayerSecondsText!.Text != "", "White's clock shown", timeoutSeconds: 0.1);
        Assert.Equal("", match.blackPlayerSecondsText!.Text);

        // Every change White's panel goes through, frame by frame, until the turn has passed.
        var faces = new List<ClockFace>();
        // Each frame is sampled, but a face is added only when it differs from the last. If the
        // red colour or the tick came a frame after the digit 3, an extra entry such as ("3",
        // true, 0) would break the expected list.
        while (match.currentPlayerColor == PieceColor.WHITE)
        {
            var face = new ClockFace(match.whitePlayerSecondsText!.Text, match.whitePlayerTimeImg!.Color == Palette.Danger, audio.CountOf("tick"));
            if (faces.Count == 0 || faces[^1] != face) faces.Add(face);
            // A turn takes ten seconds, so reaching twelve means it is stuck; without this check
            // the loop would never end.
            Assert.True(game.App.Time < 12, "the turn did not pass");
            game.Driver.Step();
        }
        game.Driver.Step();

        Assert.Equal(
        [
            new("10", false, 0), new("9", false, 0), new("8", false, 0), new("7", false, 0), new("6", false, 0),
            new("5", false, 0), new("4", false, 0), new("3", true, 1), new("2", true, 2), new("1", true, 3),
        ], faces);
        Assert.Equal(GameController.TimesUpMessage, match.lastMessage);
        Assert.Equal("", match.whitePlayerSecondsText!.Text);
        // The computer's turn runs no clock, so Black's panel shows no seconds either.
        Assert.Equal("", match.blackPlayerSecondsText.Text);
        game.Driver.RunUntil(() => match.currentPlayerColor == PieceColor.WHITE, "the computer's move");
        game.Driver.Step(2);
        Assert.Equal("10", match.whitePlayerSecondsText.Text);
        Assert.Equal(Palette.Gold, match.whitePlayerTimeImg!.Color);
        // The total is still three after the bot's move and the start of White's new turn, so
        // neither of them added a tick.
        Assert.Equal(3, audio.CountOf("tick"));
    }

    [Fact]
    public void WarningSecond_ItsNumberSwellsAndSettles()
    {
        using var game = ChessGame.Load();
        var seconds = game.Match.whitePlayerSecondsText!;

        // The run stops on the first frame that shows 3, when the swelling should be at its
        // largest. The check after 0.4 seconds falls before the next digit would start it again.
        game.Driver.RunUntil(() => seconds.Text == "3", "the last three seconds");

        Assert.True(seconds.Transform.LocalScale.X > 1.2f, "the number swells");
        game.Driver.StepSeconds(0.4);
        Assert.Equal(1f, seconds.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TimeRunsOut_WithThePickerOpen_ThePawnBecomesAQueen_TheTurnPasses_AndTheBandSaysTimesUp()
    {
        using var game = ChessGame.Load(PromotionNext);
        var match = game.Match;
        double turnStart = game.App.Time;
        game.Driver.StepSeconds(3.0);
        game.Press(0, 1);
        game.Press(0, 0);
        game.Driver.RunUntil(() => match.IsPickerOpen, "the picker");
        double opened = game.App.Time;
        // About three of the ten seconds are used, so this is close to 0.7. The range leaves room
        // for the frames spent on the presses and the pawn's step.
        float left = match.moveTime;
        Assert.InRange(left, 0.6f, 0.72f);

        // The picker does not stop the clock: the turn's time goes on running out under it.
        Assert.True(match.IsClockRunning);
        game.Driver.StepSeconds(2.0);
        // Two seconds are a fifth of the turn, so the share falls by 0.2, give or take 0.02.
        Assert.InRange(match.moveTime, left - 0.22f, left - 0.18f);
        // Until a choice is made or the time runs out, the piece on the last row is still a pawn.
        Assert.Equal(PieceType.PAWN, game.PieceAt(0, 0).pieceType);

        game.Driver.RunUntil(() => match.currentPlayerColor == PieceColor.BLACK, "the turn passed by the timeout");
        // The share left, times ten, is the number of seconds until the timeout: with 0.7 left,
        // the turn passes seven seconds after the picker opened.
        Assert.InRange(game.App.Time - opened, left * 10 - 0.05, left * 10 + 0.05);
        Assert.InRange(game.App.Time - turnStart, 10.0, 10.4); // only the 0.2 s of the pawn's own step were not counted
        Assert.Equal(PieceType.QUEEN, game.PieceAt(0, 0).pieceType);
        Assert.Equal(PieceColor.WHITE, game.PieceAt(0, 0).pieceColor);
        Assert.Equal(GameController.TimesUpMessage, match.lastMessage);
        Assert.False(match.IsClockRunning);
        // The turn has already passed at this point; the picker gets another quarter of a second
        // to close before it is checked.
        game.Driver.StepSeconds(0.25);
        Assert.False(match.IsPickerOpen);

        // The game goes on: the computer answers, then White's clock starts from full.
        game.Driver.RunUntil(() => match.currentPlayerColor == PieceColor.WHITE, "the computer's answer");
        game.Driver.Step(2);
        Assert.True(match.IsClockRunning);
        Assert.Equal(PieceType.QUEEN, game.PieceAt(0, 0).pieceType);
    }

    [Fact]
    public void PromotionChosenOnThePicker_StopsTheClock_SoNoTimeoutFollows()
    {
        // Without the bot, Black's turn stays open, so the checks after the choice are not
        // disturbed by an answer.
        using var game = ChessGame.Load(PromotionNext).WithoutBot();
        var match = game.Match;
        // Nine of the ten seconds are used up before the pawn moves. If the choice did not stop
        // the clock, the timeout would fall within the two seconds stepped at the end.
        game.Driver.StepSeconds(9.0);
        game.Press(0, 1);
        game.Press(0, 0);
        game.Driver.RunUntil(() => match.IsPickerOpen, "the picker");
        game.Driver.StepSeconds(0.25);

        game.Driver.Click("SelectPieceWhiteKnightBtn");

        Assert.False(match.IsClockRunning);
        Assert.Equal(PieceColor.BLACK, match.currentPlayerColor);
        game.Driver.StepSeconds(2.0);
        // A late timeout would leave traces: a queen in place of the knight, another change of
        // turn or a message. None of them may appear.
        Assert.Equal(PieceType.KNIGHT, game.PieceAt(0, 0).pieceType);
        Assert.Equal(PieceColor.BLACK, match.currentPlayerColor);
        Assert.Null(match.lastMessage);
    }

    /// <summary>
    /// The two messages come about differently in the test: the check needs a move, while the
    /// timeout needs only waiting.
    /// </summary>
    public static TheoryData<string> MessagesWhileTheGameGoesOn => new() { GameController.BlackInCheckMessage, GameController.TimesUpMessage };

    [Theory]
    [MemberData(nameof(MessagesWhileTheGameGoesOn))]
    public void MessageWhileTheGameGoesOn_ShowsOverTheTopPanel_LeavingTheWholeBoardInView(string message)
    {
        using var game = ChessGame.Load("""
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . K . .
            R . . R . . . .
            . . . . . . . k
            """);
        if (message == GameController.BlackInCheckMessage)
        {
            // The rook from d2 to h2 gives check but not mate. The rook on a2 guards it along the
            // row, yet the king can still step to g1, so the game goes on.
            game.Press(3, 6);
            game.Press(7, 6);
        }

        // The message is set before the band has finished opening, so its height is awaited too; a
        // half-open band could pass the check below wrongly. Twelve seconds cover the ten of a
        // full turn in the timeout case.
        game.Driver.RunUntil(() => game.Match.lastMessage == message && game.Match.messageScreen!.Transform.LocalScale.Y >= 1f,
            "the band open", timeoutSeconds: 12);

        Assert.False(game.MessageBandCoversTheBoard(), "the band hides part of the board");
        Assert.Equal(PieceColor.NONE, game.Match.winnerColor);
    }
}
