namespace Pawnstorm.Server.Grains;

/// <summary>The one matchmaker of the cluster (key 0). Kept in memory: after a restart, waiting sessions are simply not offered.</summary>
public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private readonly Dictionary<int, LinkedList<(string Key, int Free)>> waiting = new();
    private readonly Dictionary<string, (int Size, LinkedListNode<(string Key, int Free)> Node)> index = new();

    public Task<MatchTicket> FindOrCreate(int maxPlayers)
    {
        if (waiting.TryGetValue(maxPlayers, out var queue) && queue.First is { } first)
        {
            var (key, free) = first.Value;
            if (free <= 1)
            {
                queue.RemoveFirst();
                index.Remove(key);
            }
            else first.Value = (key, free - 1);
            return Task.FromResult(new MatchTicket(key, false));
        }

        string created = "r:" + Guid.NewGuid().ToString("N");
        if (maxPlayers > 1)
        {
            if (queue is null) waiting[maxPlayers] = queue = new LinkedList<(string, int)>();
            var node = queue.AddLast((created, maxPlayers - 1));
            index[created] = (maxPlayers, node);
        }
        return Task.FromResult(new MatchTicket(created, true));
    }

    public Task Withdraw(string sessionKey)
    {
        if (index.Remove(sessionKey, out var entry)) waiting[entry.Size].Remove(entry.Node);
        return Task.CompletedTask;
    }
}
