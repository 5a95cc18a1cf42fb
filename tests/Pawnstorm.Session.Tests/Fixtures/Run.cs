using Pawnstorm.Session;
using Pawnstorm.Testing;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>Steps devices together until something holds.</summary>
public static class Run
{
    public static void Until(IEnumerable<Device> devices, Func<bool> condition, string description, double seconds = 10)
        => AppDriver.RunUntil(devices.Select(d => d.Driver).ToList(), condition, description, seconds);

    public static void Until(Device device, Func<bool> condition, string description, double seconds = 10)
        => Until(new[] { device }, condition, description, seconds);

    /// <summary>
    /// A call from one device's match to the other's, stepped until it has run there. Each device's frames reach the
    /// others in the order it sent them, so whatever the sender sent before has arrived too (or never will).
    /// </summary>
    public static void Marker(IEnumerable<Device> devices, Device from, Device to)
    {
        int n = Interlocked.Increment(ref markers);
        from.Driver.Do(() => from.Match!.SelectRPC(-1, n));
        Until(devices, () => to.Match!.Calls.Contains($"Select(-1,{n})"), $"{from}'s marker reaches {to}");
    }

    private static int markers;

    /// <summary>The result of a task that has completed; fails when it has not.</summary>
    public static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the operation has not completed");
        return task.GetAwaiter().GetResult();
    }

    public static StartResult Started(IEnumerable<Device> devices, Task<StartResult> start, string what)
    {
        Until(devices, () => start.IsCompleted, what);
        return Done(start);
    }

    /// <summary>Starts the first device, then the second, in a named session, and waits until each knows of both.</summary>
    public static void NamedPair(Device first, Device second, string name)
    {
        var devices = new[] { first, second };
        Assert.True(Started(devices, first.StartNamed(name), $"{first} starts \"{name}\"").IsOk);
        Assert.True(Started(devices, second.StartNamed(name), $"{second} joins \"{name}\"").IsOk);
        Until(devices, () => first.Runner.ActivePlayers.Count == 2 && second.Runner.ActivePlayers.Count == 2, "both devices list two players");
    }
}
