/*
 * Checks which session server address the options settle on, and the helper that starts a server
 * on this machine when none answers there. The address tests only parse text. The last test starts
 * real server processes on a free port, collects their process ids, and follows them until the
 * idle timeout ends them.
 */
using System.Diagnostics;
using Pawnstorm.Desktop.CommandLine;
using Pawnstorm.Desktop.Session;
using Pawnstorm.Testing;

namespace Pawnstorm.Desktop.Tests;

/// <summary>Where the game finds its session server, and the server it starts on this machine when none answers.</summary>
public class LocalSessionServerTests
{
    /// <summary>
    /// The rows show the precedence: with 9001 in the environment and 9002 after --server, 9002
    /// wins. With neither, the default on port 7350 applies. An http address becomes ws, and a
    /// missing path becomes /session.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0], "ws://127.0.0.1:7350/session")]
    [InlineData("ws://127.0.0.1:9001/session", new string[0], "ws://127.0.0.1:9001/session")]
    [InlineData("http://games.example.org", new string[0], "ws://games.example.org/session")]
    [InlineData("ws://127.0.0.1:9001/session", new[] { "--server", "ws://127.0.0.1:9002" }, "ws://127.0.0.1:9002/session")]
    public void ServerAddress_FromTheSettings_TheEnvironment_OrTheCommandLine(string? environment, string[] args, string expected)
    {
        var options = OptionsParser.Parse(args, environment, out var error);
        Assert.True(options is not null, error);
        Assert.Equal(new Uri(expected), options!.Server.WebSocketAddress);
    }

    [Fact]
    public void ServerAddress_ABadOneInTheEnvironment_IsRefusedNamingTheVariable()
    {
        // Parsing gives null instead of throwing, and the message has to name the variable because
        // the user typed no argument that could be blamed.
        Assert.Null(OptionsParser.Parse(Array.Empty<string>(), "ftp://example.org", out var error));
        Assert.Contains(ServerSettings.EnvironmentVariable, error);
    }

    /// <summary>
    /// The host decides: the first and fourth rows share their port and path and differ only there.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:7350/session", true)]
    [InlineData("ws://localhost:7350/session", true)]
    [InlineData("ws://[::1]:7350/session", true)]
    [InlineData("ws://games.example.org:7350/session", false)]
    [InlineData("wss://10.0.0.8/session", false)]
    public void OnlyAnAddressOfThisMachine_CountsAsLocal(string address, bool local)
        => Assert.Equal(local, LocalSessionServer.IsOnThisMachine(new Uri(address)));

    [Fact]
    public async Task RemoteAddress_StartsNothing()
        => Assert.Null(await LocalSessionServer.StartIfAbsentAsync(new Uri("ws://games.example.org/session"), _ => { }));

    [Fact]
    public void ServerAssembly_IsFoundFromTheGamesFolder()
        => Assert.True(LocalSessionServer.FindServer() is { } path && File.Exists(path));

    [Fact]
    public async Task TwoWindowsAtOnce_EndWithOneServer_WhichStopsByItselfOnceIdle()
    {
        // A free port keeps the test away from a server already running on the default one.
        int port = ChildProcess.FreePort();
        var address = new Uri($"ws://127.0.0.1:{port}/session");
        // The two starts overlap and may log from different threads, so the queue has to be a
        // concurrent one.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var started = new List<int>();
        try
        {
            // Neither call is awaited before the other begins; awaiting here would let the second
            // find a server that already answers, and the race would go untested.
            var first = LocalSessionServer.StartIfAbsentAsync(address, lines.Enqueue, idleSeconds: 3);
            var second = LocalSessionServer.StartIfAbsentAsync(address, lines.Enqueue, idleSeconds: 3);
            // A null result means that call started no process, so the list ends up with one or
            // two ids.
            foreach (var id in await Task.WhenAll(first, second)) if (id is int pid) started.Add(pid);
            Assert.NotEmpty(started);
            Assert.True(await LocalSessionServer.AnswersAsync(port), string.Join(" | ", lines));

            // A second server cannot take the port and ends; one stays and serves both windows.
            Assert.True(ChildProcess.WaitUntil(() => started.Count(IsRunning) == 1), $"one server left of {started.Count}");
            // Asked again once a single process is left, to show that the survivor is the one
            // holding the port.
            Assert.True(await LocalSessionServer.AnswersAsync(port));

            // Nobody connects: it stops by itself.
            Assert.True(ChildProcess.WaitUntil(() => !started.Any(IsRunning), seconds: 30), "the idle server stopped");
            Assert.False(await LocalSessionServer.AnswersAsync(port));
        }
        finally
        {
            // Reached with live processes only when an assertion failed earlier; it keeps servers
            // from outliving the test.
            foreach (var pid in started.Where(IsRunning)) Process.GetProcessById(pid).Kill();
        }
    }

    private static bool IsRunning(int pid)
    {
        // GetProcessById throws ArgumentException when no process has that id, which here means
        // the server has ended.
        try { return !Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return false; }
    }
}
