using Microsoft.Extensions.Logging;

namespace Pawnstorm.Server.Gateway;

/// <summary>Where a device's connection is with its session.</summary>
internal enum ConnectionState
{
    /// <summary>Open, with no session yet: the device may start or resume one before the deadline.</summary>
    Open,

    /// <summary>A start or resume is under way: nothing else the device sends is read meanwhile.</summary>
    Starting,

    /// <summary>A start or resume is under way and the deadline has passed: unless it succeeds, the connection closes.</summary>
    StartingLate,

    /// <summary>In a session: frames go to its grain.</summary>
    InSession,

    /// <summary>The deadline passed with no session: the connection is closing.</summary>
    TimedOut,

    /// <summary>The connection left its session (or never had one) and is done.</summary>
    Ended,
}

/// <summary>The moves between <see cref="ConnectionState"/>s.</summary>
internal static class ConnectionLifecycle
{
    public static bool Allows(ConnectionState from, ConnectionState to) => (from, to) switch
    {
        (ConnectionState.Open, ConnectionState.Starting) => true,
        (ConnectionState.Open, ConnectionState.TimedOut) => true,                  // the deadline, with no start under way
        (ConnectionState.Starting, ConnectionState.Open) => true,                  // refused: the device may try again
        (ConnectionState.Starting, ConnectionState.StartingLate) => true,          // the deadline, during the start
        (ConnectionState.Starting or ConnectionState.StartingLate, ConnectionState.InSession) => true,
        (ConnectionState.StartingLate, ConnectionState.TimedOut) => true,          // refused after the deadline
        (not ConnectionState.Ended, ConnectionState.Ended) => true,
        _ => false,
    };

    /// <summary>Whether a start or resume is under way (the device's silence is not counted meanwhile).</summary>
    public static bool IsStarting(ConnectionState state) => state is ConnectionState.Starting or ConnectionState.StartingLate;

    public static CheckedState<ConnectionState> Start(long connection, ILogger logger)
        => new($"Connection {connection}", ConnectionState.Open, Allows, logger);
}
