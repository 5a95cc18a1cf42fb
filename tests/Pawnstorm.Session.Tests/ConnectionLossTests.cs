/*
 * Checks how a device's session ends or carries on when its server is absent, stopped or silent,
 * and when its runner is destroyed or replaced. The tests build a Device, start a session through
 * Run.Started, bring about the loss and then read the outcome from Device.Events, which keeps the
 * runner's notifications in order. Address lists, silence limits and reconnect windows are set
 * inside Driver.Do before the start, so that they already hold when the connection is made. The
 * last two tests give the device no server address and start in Single mode.
 */
using Pawnstorm.Server.Hosting;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>What a device sees when the server cannot be reached or goes away.</summary>
public class ConnectionLossTests
{
    [Fact]
    public void SharedStart_WithNoServerListening_FailsAndShutsDown()
    {
        var address = new Uri($"ws://127.0.0.1:{SessionServer.FreePort()}/session");
        var device = new Device("A", address);

        var result = Run.Started(new[] { device }, device.StartNamed("nobody-home"), "the start gives up");
        device.Driver.Step(2);

        Assert.Equal(ShutdownReason.ConnectionFailed, result.ShutdownReason);
        // Comparing with a one-element array also checks that the shutdown is notified exactly
        // once.
        Assert.Equal(new[] { ShutdownReason.ConnectionFailed }, device.Events.Shutdowns);
        Assert.Contains(device.Driver.LogLines, l => l.Contains("Session start failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SharedStart_FirstAddressDown_GoesToTheNextOfTheList()
    {
        await using var server = await SessionServer.StartAsync(ServerFixture.TestOptions(new LogLines()));
        var nobody = new Uri($"ws://127.0.0.1:{SessionServer.FreePort()}/session");
        var device = new Device("A", nobody);
        // The dead address stands first, so the start can succeed only by moving on to the second
        // entry. With the order reversed it would succeed at once and the log line checked below
        // would have no cause to appear.
        device.Driver.Do(() => device.Runner.ServerAddresses = new[] { nobody, server.WebSocketUri });

        var result = Run.Started(new[] { device }, device.StartNamed("second-address"), "the start goes through");

        Assert.True(result.IsOk, result.ErrorMessage);
        Assert.Contains(device.Driver.LogLines, l => l.Contains("trying the next address", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ServerStopping_EndsTheSessionOnEveryDevice_WithTheServersReason()
    {
        var server = await SessionServer.StartAsync(ServerFixture.TestOptions(new LogLines()));
        var a = new Device("A", server.WebSocketUri);
        var b = new Device("B", server.WebSocketUri);
        var both = new[] { a, b };
        // Both try to take their seats back, for a short while: nothing answers at the server's address any more.
        foreach (var d in both) d.Driver.Do(() => d.Runner.ReconnectWindow = TimeSpan.FromSeconds(1));
        Run.NamedPair(a, b, "going-away");

        await server.StopAsync();
        Run.Until(both, () => a.Events.Shutdowns.Count == 1 && b.Events.Shutdowns.Count == 1, "both devices shut down");

        // The reason is still the server's closing although attempts to reconnect failed in
        // between; ConnectionFailed here would mean that the retries had replaced it.
        Assert.All(both, d => Assert.Equal(ShutdownReason.ServerClosedConnection, d.Events.Shutdowns[0]));
        Assert.All(both, d => Assert.Contains("reconnecting", d.Events.Lines));
        Assert.Contains("disconnected: server stopping", a.Events.Lines);
        Assert.False(a.Runner.IsRunning);
    }

    [Fact]
    public async Task ServerThatGoesSilent_IsDetected_AndTheSessionEndsAsTimedOut()
    {
        // A server that never probes looks, from the device, like one that stopped answering.
        await using var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            KeepAliveInterval = TimeSpan.FromHours(1),
            KeepAliveTimeout = TimeSpan.FromHours(2),
            LoggerProvider = new LogLines(),
        });
        var device = new Device("A", server.WebSocketUri);
        // Without a seat to take back, the silence ends the session.
        device.Driver.Do(() => { device.Runner.ServerSilenceTimeout = TimeSpan.FromSeconds(1); device.Runner.ReconnectWindow = TimeSpan.Zero; });

        Assert.True(Run.Started(new[] { device }, device.StartNamed("quiet"), "A starts").IsOk);
        // With probes an hour apart and a silence limit of one second, the device should give up
        // long before the ten seconds allowed here.
        Run.Until(device, () => device.Events.Shutdowns.Count == 1, "A notices the silence", seconds: 10);

        Assert.Equal(ShutdownReason.ConnectionTimeout, device.Events.Shutdowns[0]);
        Assert.Contains("disconnected: keep-alive timeout", device.Events.Lines);
    }

    [Fact]
    public void RunnerObjectDestroyed_WhileRunning_ShutsTheSessionDown()
    {
        var device = new Device("offline");
        Run.Started(new[] { device }, device.Start(new SessionOptions { Mode = SessionMode.Single }), "start");
        // The record gives the shutdown a spawned object to detach, which the last assertion
        // checks.
        var record = device.SpawnRecord("Ann");

        device.Driver.Do(() => Pawnstorm.Engine.Entity.Destroy(device.Runner.Entity));
        device.Driver.Step(2);

        Assert.Equal(new[] { ShutdownReason.RunnerDestroyed }, device.Events.Shutdowns);
        Assert.False(record.IsAttached);
    }

    [Fact]
    public void NewRunner_AfterAShutdown_StartsAFreshSession()
    {
        var device = new Device("offline");
        Run.Started(new[] { device }, device.Start(new SessionOptions { Mode = SessionMode.Single }), "first start");
        device.Driver.Do(() => device.Runner.ShutdownAsync());
        device.Driver.Step(2);

        // NewRunner also replaces Events with an empty log, so the lines compared below come from
        // the second session alone. A single "joined 1" shows that player numbering starts again
        // and that no shutdown reached the new runner.
        device.NewRunner();
        var result = Run.Started(new[] { device }, device.Start(new SessionOptions { Mode = SessionMode.Single }), "second start");

        Assert.True(result.IsOk);
        Assert.Equal(new[] { "joined 1" }, device.Events.Lines);
    }
}
