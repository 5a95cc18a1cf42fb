namespace Pawnstorm.Server.Grains;

/// <summary>The one matchmaker of the cluster (key 0). Kept in memory: after a restart, waiting sessions are simply not offered.</summary>
public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    /// <summary>A listed session: its size, the places not handed out, and its spot in the queue while it has one.</summary>
    private sealed class Listing(int size, int free)
    {
        public int Size { get; } = size;
        public int Free { get; set; } = free;
        public LinkedListNode<string>? Queued { get; set; }
    }

    // Sessions with a free place, by size, oldest first; full sessions stay listed (unqueued) until withdrawn.
    private readonly Dictionary<int, LinkedList<string>> waiting = new();
    private readonly Dictionary<string, Listing> listed = new();

    public Task<MatchTicket> FindOrCreateAsync(int maxPlayers)
    {
        if (waiting.TryGetValue(maxPlayers, out var queue) && queue.First is { } first)
        {
            var listing = listed[first.Value];
            if (--listing.Free == 0) Unqueue(listing);
            return Task.FromResult(new MatchTicket(first.Value, false));
        }

        string created = "r:" + Guid.NewGuid().ToString("N");
        if (maxPlayers > 1)
        {
            var listing = new Listing(maxPlayers, maxPlayers - 1);
            listed[created] = listing;
            Enqueue(created, listing);
        }
        return Task.FromResult(new MatchTicket(created, true));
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
        if (listed.Remove(sessionKey, out var listing)) Unqueue(listing);
        return Task.CompletedTask;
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
