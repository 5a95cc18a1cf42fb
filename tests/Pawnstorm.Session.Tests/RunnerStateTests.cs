/*
 * Checks the runner's state table from two sides: the theory asks Allows about single pairs of
 * states, and the fact asks a running SessionRunner for a move the table refuses.
 */
using Pawnstorm.Engine;
using Pawnstorm.Session.Tests.Fixtures;
using static Pawnstorm.Session.SessionRunner;

namespace Pawnstorm.Session.Tests;

/// <summary>The session runner keeps one state; a move its table does not have is refused and logged with its stack.</summary>
public class RunnerStateTests
{
    public static TheoryData<string, string, bool> Moves => new()
    {
        { "Idle", "Starting", true },
        { "Idle", "Running", false },
        { "Starting", "AwaitingServer", true },
        { "AwaitingServer", "Starting", true },
        { "AwaitingServer", "Running", false },
        { "Running", "Reconnecting", true },
        { "Starting", "Reconnecting", false },
        { "Reconnecting", "Running", true },
        { "Reconnecting", "ShutDown", true },
        { "ShutDown", "Starting", false },
        { "ShutDown", "ShutDown", false },
    };

    /// <summary>
    /// States are given by name, and Enum.Parse throws on an unknown one, so renaming a state fails
    /// its rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void RunnerState_Table_AllowsOnlyItsMoves(string from, string to, bool allowed)
        => Assert.Equal(allowed, Allows(Enum.Parse<RunnerState>(from), Enum.Parse<RunnerState>(to)));

    [Fact]
    public void RunnerState_IllegalMove_IsRefusedAndLoggedWithItsStack()
    {
        var device = new Device("offline");
        // A single-player start needs no server, so the runner reaches Running with no address
        // given.
        var start = device.Start(new SessionOptions { Mode = SessionMode.Single, IsOpen = false, IsVisible = false, PlayerCount = 1 });
        Assert.True(Run.Started(new[] { device }, start, "single-player start").IsOk);

        bool moved = device.Driver.Get(() => device.Runner.TryMoveTo(RunnerState.Starting));

        Assert.False(moved);
        // A refused move must leave the state as it was, not half changed.
        Assert.Equal(RunnerState.Running, device.Driver.Get(() => device.Runner.State));
        Assert.True(device.Runner.IsRunning);
        // Exactly one error is expected, so one refusal logged twice fails too.
        var line = Assert.Single(device.Driver.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("SessionRunner cannot go from Running to Starting", line.Message);
        var cause = Assert.IsType<IllegalTransitionException>(line.Cause);
        // The stack has to lead back to whoever asked for the move, here this test.
        Assert.Contains(nameof(RunnerState_IllegalMove_IsRefusedAndLoggedWithItsStack), cause.StackTrace);
    }
}
