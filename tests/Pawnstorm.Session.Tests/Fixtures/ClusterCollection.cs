namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// Tests that start Redis and several servers, some as processes of their own, and kill them: one at a time, so that
/// their start-ups do not all load the machine at once beside the other tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ClusterCollection
{
    public const string Name = "clusters";
}
