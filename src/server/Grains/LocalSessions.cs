using System.Collections.Concurrent;

namespace Pawnstorm.Server.Grains;

/// <summary>
/// The sessions active in this process that keep nothing in storage, by key: a connection of this server hands its
/// frames to its session here, on the session's own scheduler, which saves the cluster's messaging for every frame;
/// a session on another server, or one that has gone, is called as before. Thread-safe.
/// </summary>
public sealed class LocalSessions
{
    private readonly ConcurrentDictionary<string, SessionGrain> sessions = new(StringComparer.Ordinal);

    internal void Add(string key, SessionGrain session) => sessions[key] = session;

    internal void Remove(string key, SessionGrain session) => sessions.TryRemove(new KeyValuePair<string, SessionGrain>(key, session));

    /// <summary>
    /// Hands <paramref name="frames"/> to the session when it is active here; false when it is not, and the caller
    /// pushes them through the cluster.
    /// </summary>
    public bool TryPush(string key, int player, int connection, long sequence, byte[][] frames)
    {
        if (!sessions.TryGetValue(key, out var session)) return false;
        try
        {
            session.PushHere(player, connection, sequence, frames);
            return true;
        }
        // A session going away as the frames come: the cluster finds it, or starts it, as for any other call.
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
    }
}
