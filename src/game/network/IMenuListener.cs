namespace Pawnstorm.Game.Network;

/// <summary>
/// What the network controller tells the menu about the start of a game. The menu listens while it is enabled
/// (<see cref="NetworkController.Listen(IMenuListener)"/>), so the session never looks the menu's screens up.
/// </summary>
public interface IMenuListener
{
    /// <summary>The session has started, in any mode.</summary>
    void StartSucceeded();

    /// <summary>A start did not succeed; the text says why.</summary>
    void StartFailed(string reason);

    /// <summary>This device has reached the session server.</summary>
    void ConnectedToServer();

    /// <summary>The player list has been refreshed for a player who joined or left.</summary>
    void PlayerListChanged();

    /// <summary>This device's connection has dropped while it waits for its game; it is taking its seat back.</summary>
    void Reconnecting();

    /// <summary>This device has its seat back.</summary>
    void Reconnected();

    /// <summary>The session ended because this device left it (or there was none to leave).</summary>
    void LeftSession();

    /// <summary>
    /// The session ended without this device leaving it: its server went away for good, or its seat was given up.
    /// A start that failed says so by <see cref="StartFailed"/> instead.
    /// </summary>
    void SessionLost();
}
