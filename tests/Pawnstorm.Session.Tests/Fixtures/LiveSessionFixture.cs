using Pawnstorm.Server.Hosting;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// A server of its own with a live session beside the tests: two devices in a named session with room for a third,
/// the match scene loaded on both. Tests attack the server next to it and then check the session still works.
/// </summary>
public sealed class LiveSessionFixture : IAsyncLifetime
{
    public SessionServerHandle Server { get; private set; } = null!;
    public LogLines Log { get; } = new();
    public string Room { get; } = $"live-{Guid.NewGuid().ToString("N")[..8]}";
    public Device A { get; private set; } = null!;
    public Device B { get; private set; } = null!;
    public Device[] Both => new[] { A, B };
    public TestMatch OnA => A.Match!;
    public TestMatch OnB => B.Match!;
    public Uri Address => Server.WebSocketUri;

    public async Task InitializeAsync()
    {
        Server = await SessionServer.StartAsync(ServerFixture.TestOptions(Log));
        A = new Device("A", Address);
        B = new Device("B", Address);
        Assert.True(Run.Started(Both, A.StartNamed(Room, players: 3), "A starts the live session").IsOk);
        Assert.True(Run.Started(Both, B.StartNamed(Room, players: 3), "B joins the live session").IsOk);
        A.SpawnRecord("Alice");
        B.SpawnRecord("Bob");
        A.Driver.Do(() => A.Runner.RequestSceneLoad(1));
        Run.Until(Both, () => A.Match is { IsAttached: true } && B.Match is { IsAttached: true }, "the live match attaches on both devices");
    }

    /// <summary>Checks that a call and a word from A still reach B, and a call from B reaches A.</summary>
    public void AssertStillWorks(string after)
    {
        int n = OnB.Calls.Count;
        int m = OnA.Calls.Count;
        A.Driver.Do(() => { OnA.SelectRPC(n, 7); OnA.moveTime = n; });
        B.Driver.Do(() => OnB.MoveRPC(1, 2, 3, m));
        Run.Until(Both, () => OnB.Calls.Contains($"Select({n},7)") && OnB.moveTime == n && OnA.Calls.Contains($"Move(1,2,3,{m})"),
            $"the live session still exchanges calls and words after {after}");
        Assert.True(A.Runner.IsRunning && B.Runner.IsRunning, $"both live devices still run after {after}");
    }

    public async Task DisposeAsync() => await Server.StopAsync();
}
