using System.Collections.Concurrent;

namespace Pawnstorm.Server.Grains;

/// <summary>
/// The observers of this process's own connections, by the id of the reference a session holds: a session on the
/// same server hands its deliveries to them directly, which saves the cluster's messaging two hops per frame; one on
/// another server, or a connection already gone, goes through the reference as before. Thread-safe.
/// </summary>
public sealed class LocalObservers
{
    private readonly ConcurrentDictionary<GrainId, IConnectionObserver> observers = new();

    /// <summary>Number of observers registered (the connections of this process in a session or starting one).</summary>
    public int Count => observers.Count;

    public void Add(IConnectionObserver reference, IConnectionObserver observer) => observers[reference.GetGrainId()] = observer;

    public void Remove(IConnectionObserver reference) => observers.TryRemove(reference.GetGrainId(), out _);

    /// <summary>The observer object itself when its connection is in this process, else the reference.</summary>
    public IConnectionObserver Resolve(IConnectionObserver reference)
        => observers.TryGetValue(reference.GetGrainId(), out var local) ? local : reference;
}
