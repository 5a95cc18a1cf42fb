using Orleans.Concurrency;
using Orleans.Placement;

namespace Pawnstorm.Server.Grains;

/// <summary>
/// The one matchmaker of the cluster (key 0). Kept in memory: after a restart, waiting sessions are simply not offered.
/// A start that finds no listed session but one whose creator is on the way waits for it: the session's listing
/// hands it its place, so starts made at the same moment are paired rather than each left waiting alone.
/// Reentrant: those waits interleave with every other call; all state changes between awaits.
/// </summary>
[Reentrant]
[PreferLocalPlacement]
public sealed class MatchmakerGrain(ServerClock clock) : Grain, IMatchmakerGrain
{
    /// <summary>How long a start waits for a creator to list its session before it stops counting on it.</summary>
    private static readonly TimeSpan CreatorWait = TimeSpan.FromSeconds(2);

    /// <summary>A listed session: its size, the places not handed out, and its spot in the queue while it has one.</summary>
    private sealed class Listing(int size, int free)
    {
        public int Size { get; } = size;
        public int Free { get; set; } = free;
        public LinkedListNode<string>? Queued { get; set; }
    }

    /// <summary>A session handed to its creator and not listed yet, and the starts waiting for its places.</summary>
    private sealed class Pending(string key, int size)
    {
        public string Key { get; } = key;
        public int Size { get; } = size;
        public List<TaskCompletionSource<bool>> Waiters { get; } = new();
    }

    // Sessions with a free place, by size, oldest first; full sessions stay listed (unqueued) until withdrawn.
    private readonly Dictionary<int, LinkedList<string>> waiting = new();
    private readonly Dictionary<string, Listing> listed = new();
    private readonly Dictionary<string, Pending> pending = new();
    // By size, the pending session that still has places for more waiters.
    private readonly Dictionary<int, Pending> filling = new();

    public async Task<MatchTicket> FindOrCreateAsync(int maxPlayers)
    {
        while (true)
        {
            if (waiting.TryGetValue(maxPlayers, out var queue) && queue.First is { } first)
            {
                var listing = listed[first.Value];
                if (--listing.Free == 0) Unqueue(listing);
                return new MatchTicket(first.Value, false);
            }
            if (maxPlayers > 1 && filling.TryGetValue(maxPlayers, out var coming))
            {
                var place = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                coming.Waiters.Add(place);
                if (coming.Waiters.Count >= maxPlayers - 1) filling.Remove(maxPlayers);
                bool placed;
                try { placed = await place.Task.WaitAsync(CreatorWait, clock.Time); }
                catch (TimeoutException)
                {
                    Abandon(coming);
                    placed = false;
                }
                if (placed) return new MatchTicket(coming.Key, false);
                continue;
            }

            string created = "r:" + Guid.NewGuid().ToString("N");
            if (maxPlayers > 1)
            {
                var session = new Pending(created, maxPlayers);
                pending[created] = session;
                filling[maxPlayers] = session;
            }
            return new MatchTicket(created, true);
        }
    }

    public Task ListAsync(string sessionKey, int maxPlayers, int players)
    {
        int free = maxPlayers - players;
        if (free <= 0 || listed.ContainsKey(sessionKey)) return Task.CompletedTask;
        if (pending.Remove(sessionKey, out var session))
        {
            StopFilling(session);
            foreach (var waiter in session.Waiters)
                if (free > 0 && waiter.TrySetResult(true)) free--;
        }
        var listing = new Listing(maxPlayers, free);
        listed[sessionKey] = listing;
        if (free > 0) Enqueue(sessionKey, listing);
        return Task.CompletedTask;
    }

    public Task ReturnAsync(string sessionKey)
    {
        if (listed.TryGetValue(sessionKey, out var listing) && listing.Free < listing.Size - 1)
        {
            listing.Free++;
            if (listing.Queued is null) Enqueue(sessionKey, listing);
        }
        return Task.CompletedTask;
    }

    public Task WithdrawAsync(string sessionKey)
    {
        if (pending.TryGetValue(sessionKey, out var session)) Abandon(session);
        if (listed.Remove(sessionKey, out var listing)) Unqueue(listing);
        return Task.CompletedTask;
    }

    /// <summary>A session whose creator never listed it: the starts waiting for it look again.</summary>
    private void Abandon(Pending session)
    {
        pending.Remove(session.Key);
        StopFilling(session);
        foreach (var waiter in session.Waiters) waiter.TrySetResult(false);
    }

    private void StopFilling(Pending session)
    {
        if (filling.TryGetValue(session.Size, out var current) && current == session) filling.Remove(session.Size);
    }

    private void Enqueue(string key, Listing listing)
    {
        if (!waiting.TryGetValue(listing.Size, out var queue)) waiting[listing.Size] = queue = new LinkedList<string>();
        listing.Queued = queue.AddLast(key);
    }

    private void Unqueue(Listing listing)
    {
        if (listing.Queued is null) return;
        waiting[listing.Size].Remove(listing.Queued);
        listing.Queued = null;
    }
}
