using System.Collections.Concurrent;
using Orleans.Concurrency;
using Pawnstorm.Server.Grains;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// The keep-alive of every connection of this server on one timer. Each interval is cut into <see cref="Count"/>
/// rounds, and each round visits its share of the connections, so that each connection is visited once an interval
/// and the work is spread over it. A connection in a session shares its round with the others of that session on
/// this server, and the session hears of all of them in one call. A per-connection timer and call cost a thread
/// wake-up and a grain call for every connection every interval.
/// </summary>
internal sealed class KeepAliveRounds : IDisposable
{
    public const int Count = 50;

    private readonly ConcurrentDictionary<Connection, byte>[] rounds = Enumerable.Range(0, Count).Select(_ => new ConcurrentDictionary<Connection, byte>()).ToArray();
    private readonly TimeProvider time;
    private readonly TimeSpan callTimeout;
    private readonly long started;
    private readonly long roundTicks;
    private readonly ITimer timer;
    private long visited;
    private int visiting;

    public KeepAliveRounds(TimeSpan interval, TimeSpan callTimeout, TimeProvider time)
    {
        this.time = time;
        this.callTimeout = callTimeout;
        var round = interval / Count;
        roundTicks = Math.Max(1, round.Ticks);
        started = time.GetTimestamp();
        timer = time.CreateTimer(_ => OnTimer(), null, round, round);
    }

    /// <summary>The round of a connection that is in no session yet.</summary>
    public static int RoundOf(long connectionId) => (int)(connectionId % Count);

    /// <summary>The round of every connection of one session.</summary>
    public static int RoundOf(string sessionKey) => (int)((uint)sessionKey.GetHashCode() % Count);

    public void Add(Connection connection, int round) => rounds[round][connection] = 0;

    /// <summary>Moves a connection to another round; it may be visited once more or once less in that interval.</summary>
    public void Move(Connection connection, int from, int to)
    {
        if (from == to) return;
        rounds[to][connection] = 0;
        rounds[from].TryRemove(connection, out _);
    }

    public void Remove(Connection connection, int round) => rounds[round].TryRemove(connection, out _);

    private void OnTimer()
    {
        // A visit that runs late catches up with what fell due meanwhile; another tick leaves it to that visit.
        if (Interlocked.Exchange(ref visiting, 1) != 0) return;
        try
        {
            long due = (long)(time.GetElapsedTime(started).Ticks / (double)roundTicks);
            // A clock that jumped by more than an interval visits each connection once, not once per interval missed.
            if (due - visited > Count) visited = due - Count;
            for (; visited < due; visited++) Visit(rounds[visited % Count]);
        }
        finally { Volatile.Write(ref visiting, 0); }
    }

    private void Visit(ConcurrentDictionary<Connection, byte> round)
    {
        Dictionary<string, List<(Connection Connection, KeepAliveVisit Visit)>>? sessions = null;
        foreach (var connection in round.Keys)
        {
            if (connection.KeepAliveVisit() is not { } visit) continue;
            sessions ??= new();
            if (!sessions.TryGetValue(visit.SessionKey, out var seats)) sessions[visit.SessionKey] = seats = new();
            seats.Add((connection, visit));
        }
        if (sessions is null) return;
        foreach (var seats in sessions.Values) _ = KeepAliveAsync(seats);
    }

    private async Task KeepAliveAsync(List<(Connection Connection, KeepAliveVisit Visit)> seats)
    {
        bool[]? inSession = null;
        string? error = null;
        try
        {
            var request = new Immutable<SeatKeepAlive[]>(seats.Select(s => s.Visit.Seat).ToArray());
            inSession = await seats[0].Visit.Session.KeepAliveAsync(request).WaitAsync(callTimeout);
        }
        catch (Exception e) { error = e.GetType().Name; }
        for (int i = 0; i < seats.Count; i++)
            seats[i].Connection.KeptAlive(inSession is not null && i < inSession.Length && inSession[i], error);
    }

    public void Dispose() => timer.Dispose();
}

/// <summary>What one visit of the keep-alive tells a connection's session: the seat, and what its device took in.</summary>
internal readonly record struct KeepAliveVisit(ISessionGrain Session, string SessionKey, SeatKeepAlive Seat);
