using System.Net;

namespace Pawnstorm.Server.Limits;

/// <summary>What the server says to a new connection.</summary>
internal enum Admission { Admitted = 1, ServerFull = 2, AddressFull = 3, AddressFlooded = 4 }

/// <summary>
/// The server's limits on its clients, by address: connections open in all and per address, how often one address
/// may start or join a session, and how long an address whose connection was cut off for flooding is refused. An
/// address's join budget and its refusal outlive its connections (a client that reconnects gains nothing) and are
/// forgotten once the budget has refilled and the refusal has passed. Clients on this machine (loopback) count towards
/// the total only, unless <c>limitLoopback</c>: a local proxy or tool speaks for many. Thread-safe.
/// </summary>
internal sealed class ClientLimits(int maxConnections, int maxPerAddress, double joinsPerMinute, int joinBurst, bool limitLoopback,
    TimeSpan floodRefusal, TimeProvider time)
{
    private static readonly TimeSpan WarningPeriod = TimeSpan.FromMinutes(1);

    private sealed class Client(RateLimiter joins)
    {
        public int Connections { get; set; }
        public RateLimiter Joins { get; } = joins;

        /// <summary>Until when, on the limits' clock, new connections from the address are refused.</summary>
        public long? RefusedUntil { get; set; }
    }

    private readonly object gate = new();
    private readonly Dictionary<IPAddress, Client> clients = new();
    private int open;
    private long refusedSinceWarning;
    private long? lastWarning;

    public int MaxConnections => maxConnections;
    public int MaxPerAddress => maxPerAddress;

    /// <summary>Connections admitted and not yet closed.</summary>
    public int Open { get { lock (gate) return open; } }

    /// <summary>Admits a connection, or says why not; an admitted one is given back through <see cref="Close"/>.</summary>
    public Admission TryOpen(IPAddress address)
    {
        address = Normalize(address);
        lock (gate)
        {
            if (open >= maxConnections) return Refused(Admission.ServerFull);
            var client = Find(address);
            if (IsRefused(client)) return Refused(Admission.AddressFlooded);
            if (maxPerAddress > 0 && IsLimited(address) && client.Connections >= maxPerAddress) return Refused(Admission.AddressFull);
            client.Connections++;
            open++;
            return Admission.Admitted;
        }
    }

    public void Close(IPAddress address)
    {
        address = Normalize(address);
        lock (gate)
        {
            if (!clients.TryGetValue(address, out var client) || client.Connections == 0) return;
            client.Connections--;
            open--;
            if (IsForgettable(client)) clients.Remove(address);
        }
    }

    /// <summary>
    /// An address's connection was cut off for sending faster than the frame limit: the address is refused new
    /// connections for a while, so that reconnecting to flood again costs the server an accepted socket and no more.
    /// </summary>
    public void Flooded(IPAddress address)
    {
        address = Normalize(address);
        if (!IsLimited(address) || floodRefusal <= TimeSpan.Zero) return;
        lock (gate) Find(address).RefusedUntil = time.GetTimestamp() + (long)(floodRefusal.TotalSeconds * time.TimestampFrequency);
    }

    /// <summary>Takes one start from the address's budget; false when it has started too many of late.</summary>
    public bool TryJoin(IPAddress address)
    {
        address = Normalize(address);
        if (!IsLimited(address)) return true;
        lock (gate) return Find(address).Joins.TryTake();
    }

    /// <summary>
    /// Whether a refusal should be written to the log now: the first one, then at most one line a minute, so that a
    /// flood of connections costs one warning line and not one per socket.
    /// </summary>
    public bool ShouldWarn(out long refused)
    {
        lock (gate)
        {
            refused = refusedSinceWarning;
            long now = time.GetTimestamp();
            if (refused == 0 || (lastWarning is long last && time.GetElapsedTime(last, now) < WarningPeriod)) return false;
            lastWarning = now;
            refusedSinceWarning = 0;
            return true;
        }
    }

    private Admission Refused(Admission why)
    {
        refusedSinceWarning++;
        return why;
    }

    private Client Find(IPAddress address)
    {
        if (clients.TryGetValue(address, out var client)) return client;
        if (clients.Count >= 1024 && clients.Count > 2 * open) Prune();
        return clients[address] = new Client(new RateLimiter(joinsPerMinute / 60.0, joinBurst, time));
    }

    private void Prune()
    {
        foreach (var (address, client) in clients.ToArray())
            if (IsForgettable(client)) clients.Remove(address);
    }

    private bool IsRefused(Client client)
    {
        if (client.RefusedUntil is not long until) return false;
        if (time.GetTimestamp() < until) return true;
        client.RefusedUntil = null;
        return false;
    }

    private bool IsForgettable(Client client) => client.Connections == 0 && client.Joins.IsFull && !IsRefused(client);

    private bool IsLimited(IPAddress address) => limitLoopback || !IPAddress.IsLoopback(address);

    private static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
