using Orleans.Concurrency;

namespace Pawnstorm.Server.Grains;

/// <summary>
/// The push side of one device's connection: a session grain delivers frames for that device through it. Every
/// delivery carries a number per recipient, counting from 0, so the connection acts on them in the order the grain
/// produced them even if deliveries overtake each other.
/// </summary>
public interface IConnectionObserver : IGrainObserver
{
    [OneWay]
    Task DeliverAsync(long sequence, Immutable<byte[]> frame);

    /// <summary>Frames numbered from <paramref name="sequence"/> on, as <see cref="DeliverAsync"/> takes them one by one, in one go.</summary>
    [OneWay]
    Task DeliverManyAsync(long sequence, Immutable<byte[][]> frames);

    /// <summary>
    /// What a joiner is shown first, as one delivery: the welcome, then every object as it stands (or, on a resume, what
    /// the device missed). <paramref name="session"/> is the session's key, which the seat frame after a welcome names.
    /// </summary>
    [OneWay]
    Task DeliverSnapshotAsync(long sequence, string session, Immutable<byte[][]> frames);

    /// <summary>The session cut the device off (it broke the rules); the connection closes with the reason, after what came before.</summary>
    [OneWay]
    Task CloseAsync(long sequence, string reason);

    /// <summary>Answers while the connection lives; a session grain drops participants whose connection no longer answers.</summary>
    Task ProbeAsync();
}
