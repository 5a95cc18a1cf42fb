/*
 * Checks the state machine of a gateway connection at two levels. Allows is asked directly whether
 * a pair of states is in the table; then a started lifecycle is moved along, with a log that
 * records its entries. MoveTo tries to leave whatever state is current, while MoveFrom first
 * requires the current state to be the one named. A move the table lacks returns false, leaves the
 * state alone and logs one error.
 */
using Microsoft.Extensions.Logging;
using Pawnstorm.Server.Gateway;

namespace Pawnstorm.Session.Tests;

/// <summary>The gateway's connection keeps one state; a move its table does not have is refused and logged with its stack.</summary>
public class ConnectionStateTests
{
    /// <summary>
    /// A pair not listed here is not checked, so a new state or move needs its own rows, refused
    /// ones included.
    /// </summary>
    public static TheoryData<string, string, bool> Moves => new()
    {
        { "Open", "Starting", true },
        { "Open", "InSession", false },
        { "Open", "TimedOut", true },
        { "Starting", "Open", true },
        { "Starting", "Starting", false },
        { "Starting", "StartingLate", true },
        { "Starting", "InSession", true },
        { "Starting", "TimedOut", false },
        { "StartingLate", "InSession", true },
        { "StartingLate", "TimedOut", true },
        { "StartingLate", "Open", false },
        { "InSession", "Starting", false },
        { "InSession", "Open", false },
        { "InSession", "Ended", true },
        { "TimedOut", "Starting", false },
        { "TimedOut", "Ended", true },
        { "Ended", "Ended", false },
        { "Ended", "Open", false },
    };

    /// <summary>
    /// Enum.Parse throws on an unknown name, so renaming a state fails its rows until the strings
    /// follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void ConnectionState_Table_AllowsOnlyItsMoves(string from, string to, bool allowed)
        => Assert.Equal(allowed, ConnectionLifecycle.Allows(Enum.Parse<ConnectionState>(from), Enum.Parse<ConnectionState>(to)));

    [Fact]
    public void ConnectionState_IllegalMove_IsRefusedAndLoggedWithItsStack()
    {
        var log = new ErrorLog();
        var state = ConnectionLifecycle.Start(7, log);
        Assert.True(state.MoveTo(ConnectionState.Starting));
        Assert.True(state.MoveTo(ConnectionState.InSession));

        Assert.False(state.MoveTo(ConnectionState.Starting));

        Assert.Equal(ConnectionState.InSession, state.Current);
        var (level, message, cause) = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("Connection 7", message);
        var refused = Assert.IsType<IllegalTransitionException>(cause);
        Assert.Contains("Connection 7 cannot go from InSession to Starting", refused.Message);
        // An exception caught where it was thrown traces only the frames between the two. Finding
        // this test's name requires a trace that reaches the caller of MoveTo, which tells a
        // maintainer who asked for the move.
        Assert.Contains(nameof(ConnectionState_IllegalMove_IsRefusedAndLoggedWithItsStack), refused.StackTrace);
    }

    [Fact]
    public void ConnectionState_MoveFromAnotherState_ChangesNothingAndLogsNothing()
    {
        // The start deadline races the start's answer: a move from a state already left is no fault.
        var log = new ErrorLog();
        var state = ConnectionLifecycle.Start(8, log);
        Assert.True(state.MoveTo(ConnectionState.Starting));

        // The table does allow Open to TimedOut, but the state is already Starting, so the move is
        // refused without a log entry.
        Assert.False(state.MoveFrom(ConnectionState.Open, ConnectionState.TimedOut));
        Assert.True(state.MoveFrom(ConnectionState.Starting, ConnectionState.StartingLate));

        Assert.Equal(ConnectionState.StartingLate, state.Current);
        Assert.Empty(log.Entries);
        // Here the named state is the current one and the table lacks the move, so this refusal is
        // logged.
        Assert.False(state.MoveFrom(ConnectionState.StartingLate, ConnectionState.Open));
        Assert.Single(log.Entries);
    }

    /// <summary>
    /// Keeps entries of every level, formatted on arrival, so an empty list means that nothing at
    /// all was logged.
    /// </summary>
    private sealed class ErrorLog : ILogger
    {
        public List<(LogLevel Level, string Message, Exception? Cause)> Entries { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => Entries.Add((logLevel, formatter(state, exception), exception));
    }
}
