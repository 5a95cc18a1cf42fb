namespace Pawnstorm.Server.Grains;

/// <summary>
/// Takes a connection into the session its start asks for: a named session (joined, or created when nobody is in
/// it), a new private session, or a random one the matchmaker hands out. Without state, on the connection's silo.
/// </summary>
public interface IEntryGrain : IGrainWithIntegerKey
{
    [ResponseTimeout(StartCallTimeout.Value)]
    Task<Entry> EnterAsync(EntryRequest request);
}

/// <summary>A start as the gateway read it; the name, if any, is already normalised.</summary>
[GenerateSerializer, Immutable]
public sealed record EntryRequest(
    [property: Id(0)] IConnectionObserver Observer,
    [property: Id(1)] bool Visible,
    [property: Id(2)] bool Open,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] string? Name,
    [property: Id(5)] int MaxRefusalsPerMinute)
{
    /// <summary>SHA-256 of the seat's token, for a device that keeps its seat over a dropped connection.</summary>
    [Id(6)] public byte[]? SeatTokenHash { get; init; }
}

/// <summary>The session the start ended in (or last tried) and the outcome of its join.</summary>
[GenerateSerializer, Immutable]
public sealed record Entry([property: Id(0)] string SessionKey, [property: Id(1)] JoinResult Result);
