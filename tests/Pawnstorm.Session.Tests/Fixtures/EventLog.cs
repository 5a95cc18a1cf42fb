/*
 * Turns a runner's notifications into text that tests can compare, with the shutdown reasons also
 * kept as values. Device creates a new log for each runner and registers it as a listener, so one
 * log covers one runner's life. Tests match these lines literally, so changing a wording here
 * breaks their assertions.
 */
using Pawnstorm.Session;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>Writes down every runner notification as a short line, in the order they arrive.</summary>
public sealed class EventLog : ISessionListener
{
    public readonly List<string> Lines = new();
    public readonly List<ShutdownReason> Shutdowns = new();

    public void OnPlayerJoined(SessionRunner runner, PlayerId player) => Lines.Add($"joined {player.Value}");
    public void OnPlayerLeft(SessionRunner runner, PlayerId player) => Lines.Add($"left {player.Value}");
    public void OnPlayerAway(SessionRunner runner, PlayerId player) => Lines.Add($"away {player.Value}");
    public void OnPlayerBack(SessionRunner runner, PlayerId player) => Lines.Add($"back {player.Value}");
    /// <summary>
    /// The reason is left out, so the line is the same whatever caused the loss.
    /// </summary>
    public void OnReconnecting(SessionRunner runner, string reason) => Lines.Add("reconnecting");
    public void OnReconnected(SessionRunner runner) => Lines.Add("reconnected");
    public void OnConnectedToServer(SessionRunner runner) => Lines.Add("connected");
    public void OnDisconnectedFromServer(SessionRunner runner, string reason) => Lines.Add($"disconnected: {reason}");
    public void OnSceneLoadDone(SessionRunner runner) => Lines.Add("scene loaded");

    public void OnShutdown(SessionRunner runner, ShutdownReason reason)
    {
        Lines.Add($"shutdown {reason}");
        Shutdowns.Add(reason);
    }

    /// <summary>
    /// The filter runs when the result is enumerated, so it also sees lines added after this call.
    /// </summary>
    public IEnumerable<string> Starting(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
