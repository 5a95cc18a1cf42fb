/*
 * Plays a mate in one to watch the states a match passes through, then asks for moves that the
 * tables of the match and of its pause lack. A refused move returns false, leaves the state as it
 * was and logs an error, so an empty error log after a full game also shows that no refused move
 * was asked for. The last test skips the scene and puts pairs of states straight to
 * MatchLifecycle.Allows.
 */
using Pawnstorm.Engine;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Match;

/// <summary>The match keeps one state through its life; a move its table does not have is refused and logged.</summary>
public class MatchLifecycleTests
{
    /// <summary>
    /// The top line is row 0 and capitals are White's pieces. The rook from a2 to a1, cells (0, 6)
    /// to (0, 7), mates: it checks along the bottom row and covers g1, while the rook on d2 covers
    /// g2 and h2.
    /// </summary>
    private const string WhiteMatesInOne = """
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . K . .
        R . . R . . . .
        . . . . . . . k
        """;

    [Fact]
    public void Match_AMate_GoesFromPlayingThroughTheHandOverToDecidedAndTheResult_LoggingNoError()
    {
        using var game = ChessGame.Load(WhiteMatesInOne);
        // The list starts with the current state, so the recorder below can compare each new state
        // with the last entry.
        var seen = new List<MatchState> { game.Driver.Get(() => game.Match.State) };
        Assert.Equal(MatchState.Playing, seen[0]);

        game.Press(0, 6);
        game.Press(0, 7);
        // The condition doubles as a recorder: each time it is polled, it adds the state if it
        // differs from the last one. A state entered and left between two polls is not seen, which
        // is why HandingOver is missing from the expected list.
        game.Driver.RunUntil(() =>
        {
            var now = game.Match.State;
            if (now != seen[^1]) seen.Add(now);
            return now == MatchState.ResultShown;
        }, "the result screen");

        // The rook flies to its cell; the hand-over and the turn change then run in one frame offline, and the mate
        // decides the game from the hand-over.
        Assert.Equal(new[] { MatchState.Playing, MatchState.Moved, MatchState.Decided, MatchState.ResultShown }, seen);
        Assert.Equal(PieceColor.WHITE, game.Driver.Get(() => game.Match.winnerColor));
        game.Driver.Click("FinishMenuBtn");
        // Checked after the click, so a refused move on the way from the result to the menu would
        // be caught as well.
        Assert.Empty(game.Driver.Errors);
    }

    [Fact]
    public void Match_IllegalMove_IsRefusedAndLoggedWithItsStack_AndTheGameGoesOn()
    {
        using var game = ChessGame.Load(WhiteMatesInOne);

        // The state machine is called directly to jump over Decided, a step that Playing does not
        // allow. The refusal comes back as false and not as an exception.
        bool moved = game.Driver.Get(() => game.Match.Lifecycle.MoveTo(MatchState.ResultShown));

        Assert.False(moved);
        Assert.Equal(MatchState.Playing, game.Driver.Get(() => game.Match.State));
        Assert.True(game.Driver.Get(() => game.Match.isGameReady));
        // Single demands exactly one error, so a refusal logged twice would fail here.
        var line = Assert.Single(game.Driver.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("The match cannot go from Playing to ResultShown", line.Message);
        // The logged text carries the call stack, and the call came from this method, so the
        // method's own name must be in it.
        Assert.Contains(nameof(Match_IllegalMove_IsRefusedAndLoggedWithItsStack_AndTheGameGoesOn), line.ToText());

        // The game is not harmed: the mate still decides it.
        game.Press(0, 6);
        game.Press(0, 7);
        game.Driver.RunUntil(() => game.Match.State == MatchState.ResultShown, "the result screen");
    }

    [Fact]
    public void Pause_ResumingAGameThatRuns_IsRefusedAndLogged()
    {
        using var game = ChessGame.Load(WhiteMatesInOne);

        // The pause has its own state machine beside the match's. A fresh game is already Running,
        // and a move from a state to itself is refused like any other move that is not in the
        // table.
        bool moved = game.Driver.Get(() => game.Match.Pause.MoveTo(PauseState.Running));

        Assert.False(moved);
        Assert.False(game.Driver.Get(() => game.Match.IsPaused));
        Assert.Contains(game.Driver.Errors, e => e.Contains("The pause cannot go from Running to Running"));
    }

    /// <summary>
    /// Promotion is reached through Moved, not from Playing, and may return there. Decided and
    /// SessionLost exclude each other in both directions, so a match has one end. LeavingToMenu is
    /// allowed from ResultShown or SessionLost but refused from Playing.
    /// </summary>
    [Theory]
    [InlineData(MatchState.Waiting, MatchState.Playing, true)]
    [InlineData(MatchState.Playing, MatchState.HandingOver, true)]
    [InlineData(MatchState.Playing, MatchState.Moved, true)]
    [InlineData(MatchState.Moved, MatchState.Promoting, true)]
    [InlineData(MatchState.Promoting, MatchState.Moved, true)]
    [InlineData(MatchState.Moved, MatchState.HandingOver, true)]
    [InlineData(MatchState.Promoting, MatchState.HandingOver, true)]
    [InlineData(MatchState.Promoting, MatchState.Decided, true)]
    [InlineData(MatchState.Moved, MatchState.SessionLost, true)]
    [InlineData(MatchState.Moved, MatchState.Playing, false)]
    [InlineData(MatchState.Playing, MatchState.Promoting, false)]
    [InlineData(MatchState.HandingOver, MatchState.Moved, false)]
    [InlineData(MatchState.Decided, MatchState.Moved, false)]
    [InlineData(MatchState.HandingOver, MatchState.Playing, true)]
    [InlineData(MatchState.HandingOver, MatchState.Decided, true)]
    [InlineData(MatchState.Playing, MatchState.SessionLost, true)]
    [InlineData(MatchState.Decided, MatchState.ResultShown, true)]
    [InlineData(MatchState.ResultShown, MatchState.LeavingToMenu, true)]
    [InlineData(MatchState.SessionLost, MatchState.LeavingToMenu, true)]
    [InlineData(MatchState.Decided, MatchState.Playing, false)]
    [InlineData(MatchState.Decided, MatchState.SessionLost, false)]
    [InlineData(MatchState.SessionLost, MatchState.Decided, false)]
    [InlineData(MatchState.Playing, MatchState.ResultShown, false)]
    [InlineData(MatchState.Playing, MatchState.LeavingToMenu, false)]
    [InlineData(MatchState.ResultShown, MatchState.Decided, false)]
    [InlineData(MatchState.LeavingToMenu, MatchState.ResultShown, false)]
    public void Match_Table_DecidesOnceAndShowsOneEnd(MatchState from, MatchState to, bool allowed)
        => Assert.Equal(allowed, MatchLifecycle.Allows(from, to));
}
