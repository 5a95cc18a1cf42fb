using Orleans.Concurrency;

namespace Pawnstorm.Server.Grains;

/// <summary>
/// The push side of one device's connection: a session grain delivers frames for that device through it. Every
/// frame carries a number per recipient, counting from 0, so the connection writes them in the order the grain
/// produced them even if deliveries overtake each other.
/// </summary>
public interface IConnectionObserver : IGrainObserver
{
    [OneWay]
    Task Deliver(long sequence, Immutable<byte[]> frame);

    /// <summary>Answers while the connection lives; a session grain drops participants whose connection no longer answers.</summary>
    Task Probe();
}
