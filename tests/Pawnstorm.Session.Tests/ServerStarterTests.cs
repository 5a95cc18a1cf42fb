/*
 * Tests how a device's shared start behaves when it finds no usable server and has a starter to
 * ask for one. Each test takes a free port, gives the device an InProcessStarter for it, and steps
 * frames until the start has ended. The starter withholds its answer until LetGo is completed, so
 * the test decides when the server comes up relative to the App's frames. Calls then shows how
 * often the starter was asked.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Pawnstorm.Protocol;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Session.Tests.Fixtures;
using Pawnstorm.Testing;

namespace Pawnstorm.Session.Tests;

/// <summary>
/// A shared start at an address where no server answers, with a server starter for the App: the start waits while
/// the starter brings one up, then goes on there; a starter that cannot, or a shutdown meanwhile, ends it cleanly.
/// </summary>
public sealed class ServerStarterTests
{
    /// <summary>Brings up an in-process server on its port when asked, once it is let go.</summary>
    private sealed class InProcessStarter(int port, bool bringsUp) : ISessionServerStarter, IAsyncDisposable
    {
        /// <summary>Runs before the server is brought up: what was on the port goes first.</summary>
        public Func<Task> BeforeStart { get; init; } = () => Task.CompletedTask;

        /// <summary>
        /// Admits one caller at a time, so overlapping requests end up with one server instead of
        /// both trying to bind the port.
        /// </summary>
        private readonly SemaphoreSlim gate = new(1, 1);
        /// <summary>
        /// Raised on whichever thread asks and read by the test's thread, hence the Interlocked and
        /// Volatile access.
        /// </summary>
        private int calls;

        public LogLines Log { get; } = new();
        /// <summary>
        /// Stays null until a server is up, so also when bringsUp is false or the wait is
        /// cancelled.
        /// </summary>
        public SessionServerHandle? Server { get; private set; }
        /// <summary>
        /// Continuations run asynchronously, so SetResult returns at once and does not start the
        /// server inside the test's own call.
        /// </summary>
        public TaskCompletionSource LetGo { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Calls => Volatile.Read(ref calls);

        /// <summary>
        /// Counts the call before waiting, so a test can see the request while the answer is still
        /// pending. Cancelling the token ends the wait with an exception rather than false.
        /// </summary>
        public async Task<bool> EnsureRunningAsync(Uri address, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref calls);
            Assert.Equal(port, address.Port);
            await LetGo.Task.WaitAsync(cancellationToken);
            if (!bringsUp) return false;
            // Must finish before the server starts, since whatever still listens on the port would
            // make the bind fail.
            await BeforeStart();
            await gate.WaitAsync(cancellationToken);
            // If the start throws, Server stays null and the gate is released, so a later call can
            // try again.
            try { Server ??= await SessionServer.StartAsync(new SessionServerOptions { Port = port, LoggerProvider = Log }); }
            finally { gate.Release(); }
            return true;
        }

        public async ValueTask DisposeAsync()
        {
            if (Server is not null) await Server.StopAsync();
        }
    }

    private static Device DeviceWith(string name, Uri address, ISessionServerStarter starter)
    {
        var device = new Device(name, address);
        // Set with the App current, and before any start, since the start is what asks the
        // starter.
        device.Driver.Do(() => SessionDefaults.SetServerStarter(device.App, starter));
        return device;
    }

    private static Uri AddressOn(int port) => new($"ws://127.0.0.1:{port}/session");

    [Fact]
    public async Task Start_WithNoServerThere_WaitsForTheStarter_ThenPlaysOnTheServerItBroughtUp()
    {
        int port = ChildProcess.FreePort();
        await using var starter = new InProcessStarter(port, bringsUp: true);
        var a = DeviceWith("A", AddressOn(port), starter);
        var b = DeviceWith("B", AddressOn(port), starter);
        var both = new[] { a, b };
        // A start's own time limit, far shorter than the wait for the server, does not cut the wait short.
        var start = a.Start(new SessionOptions { Mode = SessionMode.Shared, SessionName = "cold-start", IsVisible = false, Timeout = TimeSpan.FromSeconds(1) });

        // Stepping on before the request is made would spend the 1.5 s elsewhere. From here they
        // are 90 frames of waiting on the starter, past the start's limit of 1 s.
        Run.Until(a, () => starter.Calls == 1, "A's start asks for a server");
        a.Driver.StepSeconds(1.5);
        starter.LetGo.SetResult();

        Assert.True(Run.Started(both, start, "A starts once the server is up").IsOk);
        Assert.True(Run.Started(both, b.StartNamed("cold-start"), "B joins on the same server").IsOk);
        Run.Until(both, () => a.Players.Length == 2 && b.Players.Length == 2, "both devices list two players");
        // B found the server answering: nothing more was started.
        Assert.Equal(1, starter.Calls);
        Assert.Contains("connected", a.Events.Lines);
    }

    [Fact]
    public async Task Start_ReachingAServerAsItStops_WaitsForTheStarter_ThenPlaysOnTheServerItBroughtUp()
    {
        int port = ChildProcess.FreePort();
        // A server at its idle limit: it takes the connection, then closes it as it stops, before any answer.
        var stopping = WebApplication.CreateSlimBuilder();
        stopping.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = stopping.Build();
        app.UseWebSockets();
        app.Map(Wire.Path, async (HttpContext context) =>
        {
            // The handshake succeeds, so the device does reach a server; the close that follows
            // must still lead it to the starter.
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await socket.CloseAsync(WebSocketCloseStatus.EndpointUnavailable, CloseReasons.ServerStopping, CancellationToken.None);
        });
        await app.StartAsync();
        // Stopping the old server frees the port for the new one. LetGo is completed in advance,
        // so the starter goes ahead as soon as it is asked.
        await using var starter = new InProcessStarter(port, bringsUp: true) { BeforeStart = () => app.StopAsync() };
        starter.LetGo.SetResult();
        var a = DeviceWith("A", AddressOn(port), starter);

        var result = Run.Started(new[] { a }, a.StartNamed("at-the-limit"), "A's start ends");

        Assert.True(result.IsOk, result.ErrorMessage);
        Assert.Equal(1, starter.Calls);
        await app.DisposeAsync();
    }

    [Fact]
    public void Start_WhenTheStarterCannotBringOneUp_FailsWithTheReason_AndAsksOnce()
    {
        int port = ChildProcess.FreePort();
        // Needs no disposal: with bringsUp false no server is ever created.
        var starter = new InProcessStarter(port, bringsUp: false);
        starter.LetGo.SetResult();
        var a = DeviceWith("A", AddressOn(port), starter);

        var result = Run.Started(new[] { a }, a.StartNamed("no-server"), "A's start ends");

        Assert.False(result.IsOk);
        Assert.Equal(ShutdownReason.ConnectionFailed, result.ShutdownReason);
        Assert.Contains("none could be started there", result.ErrorMessage);
        Assert.Equal(1, starter.Calls);
        // The failure shows in both places, the start's result and the device's shutdown event.
        Assert.Contains($"shutdown {ShutdownReason.ConnectionFailed}", a.Events.Lines);
    }

    [Fact]
    public async Task Start_ShutDownWhileTheServerComesUp_StaysShutDown_AndNeverConnects()
    {
        int port = ChildProcess.FreePort();
        await using var starter = new InProcessStarter(port, bringsUp: true);
        var a = DeviceWith("A", AddressOn(port), starter);
        var start = a.StartNamed("given-up");
        Run.Until(a, () => starter.Calls == 1, "A's start asks for a server");

        // The task is polled, not awaited: the App advances only when the test steps it, and
        // awaiting here would stop the stepping.
        var shutdown = a.Driver.Get(() => a.Runner.ShutdownAsync(destroyEntity: false));
        // Both tasks must end while LetGo is still open, so neither may depend on the server
        // coming up.
        Run.Until(a, () => shutdown.IsCompleted && start.IsCompleted, "A shuts down and its start ends");
        starter.LetGo.SetResult();
        // Waits until the late answer has been handled. Without this, the checks below that
        // nothing connected could pass merely because nothing had happened yet.
        Run.Until(a, () => a.Driver.Logged("ended after the start was given up"), "the server's answer reaches the runner");

        Assert.False(Run.Done(start).IsOk);
        Assert.True(a.Driver.Get(() => a.Runner.IsShutdown));
        Assert.DoesNotContain("connected", a.Events.Lines);
        Assert.DoesNotContain(a.Driver.LogLines, l => l.Contains("Joined a shared session"));
    }
}
