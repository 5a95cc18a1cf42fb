using Pawnstorm.Session;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>Writes down every runner notification as a short line, in the order they arrive.</summary>
public sealed class EventLog : INetworkRunnerCallbacks
{
    public readonly List<string> Lines = new();
    public readonly List<ShutdownReason> Shutdowns = new();

    public void OnPlayerJoined(NetworkRunner runner, PlayerRef player) => Lines.Add($"joined {player.PlayerId}");
    public void OnPlayerLeft(NetworkRunner runner, PlayerRef player) => Lines.Add($"left {player.PlayerId}");
    public void OnConnectedToServer(NetworkRunner runner) => Lines.Add("connected");
    public void OnDisconnectedFromServer(NetworkRunner runner, string reason) => Lines.Add($"disconnected: {reason}");
    public void OnSceneLoadDone(NetworkRunner runner) => Lines.Add("scene loaded");

    public void OnShutdown(NetworkRunner runner, ShutdownReason reason)
    {
        Lines.Add($"shutdown {reason}");
        Shutdowns.Add(reason);
    }

    public IEnumerable<string> Starting(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
