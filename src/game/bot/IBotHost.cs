namespace Pawnstorm.Game.Bot;

/// <summary>
/// What the bot asks of the match it plays in. The scene that builds the bot passes it in
/// (<see cref="BotController.host"/>), so the bot never looks the match up.
/// </summary>
public interface IBotHost
{
    /// <summary>Whether the game is paused: the bot holds its move until it goes on.</summary>
    bool IsPaused { get; }

    /// <summary>Completes once the game is no longer paused (at once when it is not).</summary>
    Task WhenResumedAsync();

    /// <summary>The bot has no move to play: the turn passes, as a timeout does.</summary>
    void PassTurn();
}
