namespace Pawnstorm.Session;

/// <summary>
/// Notifications of a runner, all delivered on the owning App's main thread in the order they happened.
/// Every member has an empty default, so a receiver implements only what it needs.
/// </summary>
public interface ISessionListener
{
    /// <summary>A participant is in the session: once for every participant, this device's own and those present before it joined included.</summary>
    void OnPlayerJoined(SessionRunner runner, PlayerId player) { }

    /// <summary>
    /// A participant left the session (or went silent and was dropped by the server). While this device takes its
    /// seat back (<see cref="SessionRunner.IsReconnecting"/>), it means instead that the session has ended under it:
    /// the others are reported gone, and the shutdown follows.
    /// </summary>
    void OnPlayerLeft(SessionRunner runner, PlayerId player) { }

    /// <summary>
    /// A participant's connection dropped without a leave: its seat waits for it for a while. It is still a
    /// participant; <see cref="OnPlayerBack"/> follows when it returns, <see cref="OnPlayerLeft"/> when the wait is over.
    /// </summary>
    void OnPlayerAway(SessionRunner runner, PlayerId player) { }

    /// <summary>A participant whose seat waited for it is back.</summary>
    void OnPlayerBack(SessionRunner runner, PlayerId player) { }

    /// <summary>
    /// This device's connection dropped and the runner is taking its seat back on a new one; the session keeps
    /// running meanwhile, and what the device does is sent once it is back.
    /// </summary>
    void OnReconnecting(SessionRunner runner, string reason) { }

    /// <summary>This device has its seat back and has received what it missed.</summary>
    void OnReconnected(SessionRunner runner) { }

    /// <summary>The runner shut down; arrives once for every runner that started, whatever the cause.</summary>
    void OnShutdown(SessionRunner runner, ShutdownReason reason) { }

    /// <summary>The device reached the session server.</summary>
    void OnConnectedToServer(SessionRunner runner) { }

    /// <summary>The connection to the session server ended, with the server's or the library's reason.</summary>
    void OnDisconnectedFromServer(SessionRunner runner, string reason) { }

    /// <summary>The device could not reach the session server.</summary>
    void OnConnectFailed(SessionRunner runner, string reason) { }

    /// <summary>A scene load through the session begins on this device.</summary>
    void OnSceneLoadStart(SessionRunner runner) { }

    /// <summary>A scene load through the session is done and its networked objects are attached.</summary>
    void OnSceneLoadDone(SessionRunner runner) { }
}
