namespace Pawnstorm.Server.Grains;

/// <summary>
/// A session as it is kept in the cluster's storage, so that it can start again on another server when the one
/// holding it dies: its flags and scene, its seats with their numbering both ways and what was sent to them and not
/// yet acknowledged, and its objects.
/// </summary>
[GenerateSerializer]
public sealed class SessionState
{
    [Id(0)] public bool Created { get; set; }
    [Id(1)] public bool Matchmade { get; set; }
    [Id(2)] public bool Open { get; set; }
    [Id(3)] public bool Visible { get; set; }
    [Id(4)] public int MaxPlayers { get; set; }
    [Id(5)] public string? Name { get; set; }
    [Id(6)] public int SceneIndex { get; set; } = -1;
    [Id(7)] public int SceneSeq { get; set; }
    [Id(8)] public List<SeatState> Seats { get; set; } = new();
    [Id(9)] public List<StoredObject> Objects { get; set; } = new();
}

/// <summary>One seat as stored. The token is kept only as its hash.</summary>
[GenerateSerializer]
public sealed class SeatState
{
    [Id(0)] public int Number { get; set; }
    /// <summary>The connection's observer; null while the seat waits for its device.</summary>
    [Id(1)] public IConnectionObserver? Observer { get; set; }
    [Id(2)] public int Connection { get; set; }
    [Id(3)] public byte[]? SeatTokenHash { get; set; }
    [Id(4)] public long NextSequence { get; set; }
    [Id(5)] public long NextIn { get; set; }
    [Id(6)] public long Delivered { get; set; }
    [Id(7)] public byte[][] Kept { get; set; } = Array.Empty<byte[]>();
    /// <summary>When the seat began to wait, on the server's clock; null while it has a connection.</summary>
    [Id(8)] public DateTimeOffset? AwaySince { get; set; }
    [Id(9)] public int MaxRefusalsPerMinute { get; set; }
}

/// <summary>One networked object as stored; its reserved calls as parallel keys (behaviour &lt;&lt; 8 | call) and roles.</summary>
[GenerateSerializer, Immutable]
public sealed record StoredObject(
    [property: Id(0)] uint Id,
    [property: Id(1)] bool IsScene,
    [property: Id(2)] uint TemplateHash,
    [property: Id(3)] int Creator,
    [property: Id(4)] int InputAuthority,
    [property: Id(5)] int StateAuthority,
    [property: Id(6)] byte Flags,
    [property: Id(7)] float[] Placement,
    [property: Id(8)] int[] Words,
    [property: Id(9)] int[] RuleKeys,
    [property: Id(10)] byte[] RuleRoles);

/// <summary>Whether sessions are kept in the cluster's storage: with Redis clustering, unless turned off.</summary>
public sealed record SessionStorage(bool IsDurable)
{
    /// <summary>Name of the grain storage provider sessions use.</summary>
    public const string ProviderName = "sessions";
}
