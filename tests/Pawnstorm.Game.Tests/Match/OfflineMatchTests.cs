/*
 * Plays games against the computer on a headless App and checks what the player sees: names,
 * timers, messages, the result screen, coins and the pause screen. A test loads a ChessGame from a
 * drawn board or the usual start, makes moves with Press, lets time pass through the driver and
 * then reads the match state. WhiteMoves and BotAnswers both wait on currentPlayerColor, so they
 * must be called in turn. On the drawn boards capitals are White and small letters Black, and (x,
 * y) counts columns from the left and rows from the top.
 */
using Pawnstorm.Engine;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Match;

/// <summary>The game against the computer on a headless App, played by clicks on cells and buttons.</summary>
public class OfflineMatchTests
{
    /// <summary>
    /// Slack for the time checks: the driver advances frame by frame, so a change can be noticed a
    /// frame or two after the exact moment.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The coins are a known start for the payout checks. Loading the game scene directly takes no
    /// entry price, so 1000 becomes 1500 after a win and stays 1000 after a loss.
    /// </summary>
    private static MemoryPreferences Player(string name = "Ada", int avatar = 3, int coins = 1000)
    {
        var preferences = new MemoryPreferences();
        preferences.SetString(PreferenceKeys.Username, name);
        preferences.SetInt(PreferenceKeys.Avatar, avatar);
        preferences.SetInt(PreferenceKeys.Money, coins);
        return preferences;
    }

    // Every Black move is forced: the Black king is boxed in by White pieces that do not attack it, and the Black
    // pawn on column 0 has one step at a time until it promotes. White promotes on row 0, waits with the queen, and
    // mates with the knight from (4, 3) to (6, 2).
    private const string ForcedGame = """
        . . . . . . N k
        . . P . . . P P
        . . . . . . . .
        . . . . N . . .
        p . . . . . . .
        . . . . K . . .
        . . . . . . . .
        . . . . . . . .
        """;

    /// <summary>
    /// One long run on purpose of order: each stage needs the board the previous one left, from the
    /// promotion through three bot replies to the mate, the payout and the way back to the menu.
    /// </summary>
    [Fact]
    public void WholeGame_ByClicks_PromotionsOnBothSidesToMate_ShowsTheResultAndPaysWhite()
    {
        using var game = ChessGame.Load(ForcedGame, preferences: Player());
        var match = game.Match;
        var avatars = Tessaro.Load().gameSettings.avatars;
        Assert.Equal("Ada", match.whitePlayerNicknameText!.Text);
        Assert.Equal("Bot · Normal", match.blackPlayerNicknameText!.Text);
        Assert.Same(avatars[3], match.whitePlayerAvatarImg!.Sprite);
        Assert.Same(avatars[0], match.blackPlayerAvatarImg!.Sprite);
        Assert.Same(match.playerBoxActive, match.whitePlayerBoxImg!.Sprite);
        Assert.True(game.App.Tweens.IsAnimating(match), "White's move timer runs from the first rendered frame");

        // White's pawn reaches row 0: the picker opens, and the queen is chosen on it.
        game.Press(2, 1);
        game.Press(2, 0);
        game.Driver.RunUntil(() => match.IsPickerOpen, "the picker");
        Assert.True(match.selectPieceWhiteParent!.IsActiveSelf);
        Assert.False(match.selectPieceBlackParent!.IsActiveSelf);
        game.Driver.StepSeconds(0.25);
        game.Driver.Click("SelectPieceWhiteQueenBtn");
        // Checked right after the click with no further step: choosing the piece must both replace
        // the pawn and hand the turn to Black.
        Assert.Equal(PieceType.QUEEN, game.PieceAt(2, 0).pieceType);
        Assert.Equal(PieceColor.BLACK, match.currentPlayerColor);
        Assert.Same(match.playerBoxActive, match.blackPlayerBoxImg!.Sprite);
        Assert.Same(match.playerBoxPassive, match.whitePlayerBoxImg!.Sprite);

        // The pawn from (0, 4) needs three replies, rows 5, 6 and 7, so White has to fill exactly
        // two turns with queen moves in between.
        BotAnswers(game, 0, 5);
        WhiteMoves(game, 2, 0, 2, 2);
        BotAnswers(game, 0, 6);
        WhiteMoves(game, 2, 2, 2, 3);
        BotAnswers(game, 0, 7);
        Assert.Equal(PieceType.QUEEN, game.PieceAt(0, 7).pieceType);
        Assert.False(match.IsPickerOpen, "the bot's pawn becomes a queen without the picker");

        // The knight mates: the message, then the result screen 1.9 s after it.
        game.Press(4, 3);
        // WhiteMoves is not used here, because the mate is awaited by its message and not by a
        // turn handed to Black.
        game.Press(6, 2);
        game.Driver.RunUntil(() => match.lastMessage == GameController.WhiteWinsMessage, "White's win announced");
        double announced = game.App.Time;
        Assert.Equal(PieceColor.WHITE, match.winnerColor);
        Assert.False(match.isGameReady);
        Assert.False(game.App.Tweens.IsAnimating(match), "no move timer after the mate");
        game.Driver.RunUntil(() => match.finishScreen!.IsActiveSelf, "the result screen");
        // The band takes 0.2 s to open, 1.5 s to hold and 0.2 s to close, 1.9 s in all, and the
        // result screen must not come before it has closed.
        Assert.InRange(game.App.Time - announced, 1.9 - 1e-6, 1.9 + 2 * Frame);
        // The whole prize is already in the balance when the screen appears; the count that
        // follows changes only the labels.
        Assert.Equal(1000 + 500, Coins.Balance(game.App.Preferences));
        Assert.False(match.gameScreen!.IsActiveSelf);
        Assert.False(match.board!.IsActiveSelf);
        Assert.Equal("Ada", match.finishPlayerNameText!.Text);
        Assert.Equal("Bot · Normal", match.finishOpponentNameText!.Text);
        Assert.Equal(1, ((Pawnstorm.Engine.Audio.RecordingAudio)game.App.Audio).CountOf(Tessaro.Load().gameSettings.finishClip.Name));

        // The count: the prize and White's money label go up together to 500 over 2 s, and stay there.
        game.Driver.StepSeconds(1.0);
        // Halfway through the 2 s count about 250 of 500 is due, hence 200 to 300. Commas are
        // removed because larger amounts are shown with a thousands separator.
        int counted = int.Parse(match.finishRewardText!.Text.Replace(",", ""));
        Assert.InRange(counted, 200, 300);
        Assert.Equal(counted, int.Parse(match.finishPlayerMoneyText!.Text.Replace(",", "")));
        game.Driver.StepSeconds(1.1);
        Assert.Equal("500", match.finishRewardText.Text);
        Assert.Equal("500", match.finishPlayerMoneyText.Text);
        Assert.Equal("0", match.finishOpponentMoneyText!.Text);
        Assert.Equal(-260f, match.finishPlayer!.AnchoredPosition.X, 3);
        Assert.Equal(260f, match.finishOpponent!.AnchoredPosition.X, 3);
        Assert.Equal(105f, match.finishMenu!.AnchoredPosition.Y, 3);
        Assert.Equal(1500, Coins.Balance(game.App.Preferences));

        game.Driver.Click("FinishMenuBtn");
        game.Driver.RunUntil(() => game.App.Scenes.ActiveScene.Name == SceneNames.Menu, "the menu");
    }

    /// <summary>
    /// Needs White to be on turn: the wait ends as soon as Black is, so a call during Black's turn
    /// would prove nothing. It returns before the bot has answered.
    /// </summary>
    private static void WhiteMoves(ChessGame game, int x, int y, int toX, int toY)
    {
        game.Press(x, y);
        game.Press(toX, toY);
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.BLACK, $"White's move to ({toX}, {toY}) handed over");
    }

    /// <summary>
    /// Call it only once the turn is Black's, as WhiteMoves leaves it; otherwise the wait ends at
    /// once and the piece is looked for too early. The check on isGameReady shows that the game has
    /// not ended.
    /// </summary>
    private static void BotAnswers(ChessGame game, int toX, int toY)
    {
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.WHITE, "the bot's answer");
        Assert.Equal(PieceColor.BLACK, game.PieceAt(toX, toY).pieceColor);
        Assert.True(game.Match.isGameReady);
    }

    [Fact]
    public void BotMates_ShowsBlacksWinAndPaysNothing()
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
            """, preferences: Player());

        // After this quiet move the rook on (6, 0) can run down column 6 to (6, 7) and attack the
        // king on (0, 7) along row 7. The king's own pawns on (0, 6) and (1, 6) block its way out,
        // and (1, 7) lies on the attacked row.
        game.Press(7, 3);
        game.Press(5, 4);
        game.Driver.RunUntil(() => game.Match.lastMessage == GameController.BlackWinsMessage, "the bot's mate", timeoutSeconds: 10);
        Assert.Equal(PieceColor.BLACK, game.Match.winnerColor);
        game.Driver.RunUntil(() => game.Match.finishScreen!.IsActiveSelf, "the result screen");
        game.Driver.StepSeconds(2.1);
        Assert.Equal(1000, Coins.Balance(game.App.Preferences));
        // The winner's card shows the prize although the bot won it; the player's stored coins
        // stay untouched.
        Assert.Equal("500", game.Match.finishOpponentMoneyText!.Text);
        Assert.Equal("0", game.Match.finishPlayerMoneyText!.Text);
    }

    [Fact]
    public void Timeout_PassesTheTurnToTheBot_ClearsTheSelectionAndRestartsWhitesTimer()
    {
        using var game = ChessGame.Load(preferences: Player());
        var match = game.Match;
        game.Press(4, 6);
        // Copied to a list so that these same markers can still be examined after the timeout has
        // cleared the selection.
        var markers = game.PieceAt(4, 6).indicators.ToList();
        Assert.Equal(2, markers.Count);
        double started = game.App.Time;

        game.Driver.RunUntil(() => match.currentPlayerColor == PieceColor.BLACK, "the timeout", timeoutSeconds: 12);
        // A full turn lasts 10 s, and selecting a piece must not stop or restart the clock.
        Assert.InRange(game.App.Time - started, 9.9, 10.1);
        Assert.Null(match.currentPiece);
        Assert.All(markers, m => Assert.False(m.IsAlive));
        Assert.Equal(0f, match.whitePlayerTimeImg!.FillAmount, 3);
        Assert.Equal(1f, match.blackPlayerTimeImg!.FillAmount, 3);
        // The timeout must cost White only the turn: all sixteen pieces are still there and none
        // was moved on the player's behalf.
        Assert.Equal(16, game.Board.cells.Count(c => c.piece?.pieceColor == PieceColor.WHITE && !c.piece.hasMoved));

        game.Driver.RunUntil(() => match.currentPlayerColor == PieceColor.WHITE, "the bot's move");
        Assert.Single(game.Board.cells, c => c.piece is { pieceColor: PieceColor.BLACK, hasMoved: true });
        game.Driver.StepSeconds(5.0);
        // Half of the 10 s turn is gone, so the bar stands near 0.5; a timer that had not
        // restarted from full would be outside the range.
        Assert.InRange(match.whitePlayerTimeImg.FillAmount, 0.45f, 0.55f);
    }

    /// <summary>
    /// The same boxed-in corner as in ForcedGame but without the Black pawn, so no Black piece can
    /// move. The game does not end as a draw here: the turn returns to White with no winner.
    /// </summary>
    [Fact]
    public void Bot_WithNoPermittedMoveAndNoCheck_PassesItsTurn()
    {
        using var game = ChessGame.Load("""
            . . . . . . N k
            . . . . . . P P
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            . . . . . . . .
            . . . . . . . .
            """, preferences: Player());

        game.Press(4, 5);
        game.Press(4, 4);
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.BLACK, "White's move handed over");
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.WHITE, "the bot's pass", timeoutSeconds: 2);
        Assert.Equal(PieceColor.NONE, game.Match.winnerColor);
        Assert.True(game.Match.isGameReady);
        game.Driver.Step(2);
        Assert.True(game.App.Tweens.IsAnimating(game.Match), "White's timer runs again");
    }

    [Fact]
    public void PauseScreen_ContinueClosesIt_TheButtonAgainDoesNothing_EscapeToggles_LeaveReturnsToTheMenu()
    {
        using var game = ChessGame.Load(preferences: Player());
        var match = game.Match;
        var audio = (Pawnstorm.Engine.Audio.RecordingAudio)game.App.Audio;

        game.Driver.Click("PauseBtn");
        Assert.True(match.pauseScreen!.IsActiveSelf);
        game.Driver.StepSeconds(0.2);
        Assert.Equal(1f, match.pausePanel!.Transform.LocalScale.X, 3);
        // Called directly while the screen is already open. If this restarted the opening
        // animation, the panel's scale would drop below 1 on the next frame.
        match.PauseBtn();
        game.Driver.Step();
        Assert.Equal(1f, match.pausePanel.Transform.LocalScale.X, 3);

        int sounds = audio.Played.Count;
        game.Driver.Click("PauseContinueBtn");
        Assert.True(audio.Played.Count > sounds, "the button sound");
        Assert.True(match.pauseScreen.IsActiveSelf, "closing takes 0.2 s");
        game.Driver.StepSeconds(0.2);
        Assert.False(match.pauseScreen.IsActiveSelf);

        game.Driver.PressKey(Pawnstorm.Engine.Input.Key.Escape);
        Assert.True(match.pauseScreen.IsActiveSelf);
        game.Driver.StepSeconds(0.25);
        game.Driver.PressKey(Pawnstorm.Engine.Input.Key.Escape);
        game.Driver.StepSeconds(0.25);
        Assert.False(match.pauseScreen.IsActiveSelf);

        game.Driver.Click("PauseBtn");
        game.Driver.StepSeconds(0.25);
        game.Driver.Click("PauseLeaveBtn");
        game.Driver.RunUntil(() => game.App.Scenes.ActiveScene.Name == SceneNames.Menu, "the menu after leaving");
        Assert.False(game.Network.IsSessionRunning);
    }

    /// <summary>
    /// The first row is check without mate: the rook on (7, 6) is guarded by the one on (0, 6), but
    /// the king can still go to (6, 7). The second is mate: the rook on (0, 7) holds row 7 while
    /// the one on (3, 6) holds (6, 6) and (7, 6).
    /// </summary>
    [Theory]
    [InlineData(3, 6, 7, 6, "Black King is under threat!")]
    [InlineData(0, 6, 0, 7, "White wins!")]
    public void Message_IsOnScreenFor0Point2Plus1Point5Plus0Point2Seconds(int x, int y, int toX, int toY, string text)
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
            """, preferences: Player());
        var band = game.Match.messageScreen!;

        game.Press(x, y);
        game.Press(toX, toY);
        game.Driver.RunUntil(() => band.IsActiveSelf, "the message band");
        double shown = game.App.Time;
        Assert.Equal(text, game.Match.messageText!.Text);
        Assert.True(band.Transform.LocalScale.Y < 0.2f, "the band opens from zero height");
        game.Driver.RunUntil(() => band.Transform.LocalScale.Y >= 1f, "the band open");
        Assert.InRange(game.App.Time - shown, 0.2 - Frame, 0.2 + Frame);
        // That is about 1.6 s after the band appeared, still before 1.7 s, when the closing
        // starts, so it must be at full height.
        game.Driver.StepSeconds(1.4);
        Assert.Equal(1f, band.Transform.LocalScale.Y, 3);
        game.Driver.RunUntil(() => !band.IsActiveSelf, "the band closed");
        Assert.InRange(game.App.Time - shown, 1.9 - Frame, 1.9 + 2 * Frame);
        // Only the mate leads on to the result screen, and it must be there on the very frame that
        // finds the band closed.
        Assert.Equal(text.EndsWith("wins!"), game.Match.finishScreen!.IsActiveSelf);
    }
}
