namespace Pawnstorm.Session;

/// <summary>
/// Notifications of a runner, all delivered on the owning App's main thread in the order they happened.
/// Every member has an empty default, so a receiver implements only what it needs.
/// </summary>
public interface INetworkRunnerCallbacks
{
    /// <summary>A participant is in the session: once for every participant, this device's own and those present before it joined included.</summary>
    void OnPlayerJoined(NetworkRunner runner, PlayerRef player) { }

    /// <summary>A participant left the session (or went silent and was dropped by the server).</summary>
    void OnPlayerLeft(NetworkRunner runner, PlayerRef player) { }

    /// <summary>The runner shut down; arrives once for every runner that started, whatever the cause.</summary>
    void OnShutdown(NetworkRunner runner, ShutdownReason reason) { }

    /// <summary>The device reached the session server.</summary>
    void OnConnectedToServer(NetworkRunner runner) { }

    /// <summary>The connection to the session server ended, with the server's or the library's reason.</summary>
    void OnDisconnectedFromServer(NetworkRunner runner, string reason) { }

    /// <summary>The device could not reach the session server.</summary>
    void OnConnectFailed(NetworkRunner runner, string reason) { }

    /// <summary>A scene load through the session begins on this device.</summary>
    void OnSceneLoadStart(NetworkRunner runner) { }

    /// <summary>A scene load through the session is done and its networked objects are attached.</summary>
    void OnSceneLoadDone(NetworkRunner runner) { }
}
