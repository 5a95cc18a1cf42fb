using Pawnstorm.Engine;

namespace Pawnstorm.Game.Menu;

/// <summary>Where the menu's road into a game stands on this visit to the menu.</summary>
public enum PlayFlowState
{
    /// <summary>Nothing charged and no match asked for (the home, room, connecting screens, or a versus screen waiting).</summary>
    Idle,

    /// <summary>Online: the second player has arrived and both cards are filled.</summary>
    OpponentShown,

    /// <summary>The entry price has been taken.</summary>
    EntryPriceTaken,

    /// <summary>The match has been asked for.</summary>
    GameSceneRequested,
}

/// <summary>The moves between <see cref="PlayFlowState"/>s: one charge and one request for the match per game.</summary>
public static class PlayFlow
{
    public static bool Allows(PlayFlowState from, PlayFlowState to) => (from, to) switch
    {
        (PlayFlowState.Idle, PlayFlowState.OpponentShown) => true,
        (PlayFlowState.Idle, PlayFlowState.EntryPriceTaken) => true,          // the computer game: no opponent to wait for
        (PlayFlowState.OpponentShown, PlayFlowState.EntryPriceTaken) => true,
        (PlayFlowState.EntryPriceTaken, PlayFlowState.GameSceneRequested) => true,
        (not PlayFlowState.Idle, PlayFlowState.Idle) => true,                  // the versus screen has closed: a new game starts afresh
        _ => false,
    };

    /// <summary>A flow at its start, logging refused moves to the App's log.</summary>
    public static CheckedState<PlayFlowState> Start(App app)
        => new("The menu's play flow", PlayFlowState.Idle, Allows, () => app.Log);
}
