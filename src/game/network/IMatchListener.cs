namespace Pawnstorm.Game.Network;

/// <summary>
/// What the network controller tells the match about the session while a game is played. The match listens while
/// it is enabled (<see cref="NetworkController.Listen(IMatchListener)"/>), so the session never looks the match up.
/// </summary>
public interface IMatchListener
{
    /// <summary>Another participant has left the session.</summary>
    void OpponentLeft();

    /// <summary>The opponent's connection has dropped; its seat waits for it.</summary>
    void OpponentAway();

    /// <summary>The opponent has taken its seat back.</summary>
    void OpponentBack();

    /// <summary>This device's connection has dropped; it is taking its seat back.</summary>
    void Reconnecting();

    /// <summary>This device has its seat back.</summary>
    void Reconnected();

    /// <summary>This device came back after its seat's grace: the server gave the seat up.</summary>
    void SeatGivenUp();

    /// <summary>The session ended under the match without being asked to.</summary>
    void ConnectionLost();

    /// <summary>The session ended because this device left it (or there was none to leave).</summary>
    void LeftSession();
}
