using Pawnstorm.Engine;

namespace Pawnstorm.Game.Match;

/// <summary>Where a match is in its life, on this device.</summary>
public enum MatchState
{
    /// <summary>The scene is up; the match object is not attached to its session yet, and the board takes no input.</summary>
    Waiting,

    /// <summary>The side to move may play: the board takes its input.</summary>
    Playing,

    /// <summary>A move has been made this turn (here or on the other device): no second one starts before the hand-over.</summary>
    Moved,

    /// <summary>The mover's pawn waits on the promotion picker, on the mover's device; its clock runs on.</summary>
    Promoting,

    /// <summary>The turn is being handed over: the board waits for the turn change.</summary>
    HandingOver,

    /// <summary>A mate, a leaving opponent or a seat given up has decided the game; the message band announces it.</summary>
    Decided,

    /// <summary>The result screen is up.</summary>
    ResultShown,

    /// <summary>The session was lost for good: nobody wins, and the lost-game screen is up.</summary>
    SessionLost,

    /// <summary>The way back to the menu has been taken.</summary>
    LeavingToMenu,
}

/// <summary>The moves between <see cref="MatchState"/>s.</summary>
public static class MatchLifecycle
{
    public static bool Allows(MatchState from, MatchState to) => (from, to) switch
    {
        (MatchState.Waiting, MatchState.Playing) => true,                          // attached to the session
        (MatchState.Playing, MatchState.Moved) => true,                            // the turn's move
        (MatchState.Moved, MatchState.Promoting) => true,                          // its pawn on the picker
        (MatchState.Promoting, MatchState.Moved) => true,                          // the pawn's choice
        (MatchState.Waiting or MatchState.Playing or MatchState.Moved or MatchState.Promoting, MatchState.HandingOver) => true,
        (MatchState.HandingOver, MatchState.Playing) => true,                      // the turn change
        (_, MatchState.Decided or MatchState.SessionLost) when IsUnderway(from) => true,
        (MatchState.Decided, MatchState.ResultShown) => true,
        (MatchState.ResultShown or MatchState.SessionLost, MatchState.LeavingToMenu) => true,
        _ => false,
    };

    /// <summary>Whether the game is still to be decided: nothing has ended it yet.</summary>
    public static bool IsUnderway(MatchState state) => state is MatchState.Waiting or MatchState.HandingOver || IsTurnOn(state);

    /// <summary>Whether a turn is on: its side may move, or has moved and not yet handed the turn over.</summary>
    public static bool IsTurnOn(MatchState state) => state is MatchState.Playing or MatchState.Moved or MatchState.Promoting;

    public static CheckedState<MatchState> Start(App app) => new("The match", MatchState.Waiting, Allows, () => app.Log);
}

/// <summary>Whether an offline game is held by its pause screen: its clock and the computer wait.</summary>
public enum PauseState { Running, Paused }

/// <summary>
/// The moves between <see cref="PauseState"/>s. The pause is an overlay over the match rather than a step of it:
/// while it holds an offline game, a move already on its way still lands and the turn still changes.
/// </summary>
public static class PauseLifecycle
{
    public static bool Allows(PauseState from, PauseState to) => from != to;

    public static CheckedState<PauseState> Start(App app) => new("The pause", PauseState.Running, Allows, () => app.Log);
}
