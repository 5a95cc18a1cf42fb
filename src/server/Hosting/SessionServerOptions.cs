using Microsoft.Extensions.Logging;

namespace Pawnstorm.Server.Hosting;

/// <summary>How a session server runs. The defaults give one process on 127.0.0.1 with in-memory clustering.</summary>
public sealed class SessionServerOptions
{
    /// <summary>Address the WebSocket endpoint listens on.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port of the WebSocket endpoint; 0 picks a free one (see <see cref="SessionServerHandle.Url"/>).</summary>
    public int Port { get; init; }

    /// <summary>When set, the silo joins a cluster through this Redis server; otherwise it forms a cluster of one in memory.</summary>
    public string? RedisConnectionString { get; init; }

    /// <summary>
    /// Whether sessions are kept in the cluster's Redis after each change, so that a session outlives the server
    /// process that holds it. By default they are whenever the server runs in a Redis cluster; one process with
    /// in-memory clustering keeps nothing (there is no other process to start a session again on).
    /// </summary>
    public bool? PersistSessions { get; init; }

    public string ClusterId { get; init; } = "pawnstorm";
    public string ServiceId { get; init; } = "pawnstorm";

    /// <summary>Silo-to-silo port; 0 picks a free one.</summary>
    public int SiloPort { get; init; }

    /// <summary>Orleans client gateway port, for cluster clients outside the server (devices never use it); 0 for none.</summary>
    public int GatewayPort { get; init; }

    /// <summary>Frames per second a device may send on average.</summary>
    public double FramesPerSecond { get; init; } = 200;

    /// <summary>Frames a device may send at once above the average.</summary>
    public int FrameBurst { get; init; } = 400;

    /// <summary>Refused operations a device may cause in a minute before it is cut off.</summary>
    public int MaxRefusals { get; init; } = 32;

    /// <summary>Frames waiting for one device's socket before the device counts as too slow and is cut off.</summary>
    public int SendQueueFrames { get; init; } = 8192;

    /// <summary>Bytes waiting for one device's socket before the device counts as too slow and is cut off.</summary>
    public int SendQueueBytes { get; init; } = 1 << 20;

    /// <summary>How often the server probes each device and checks how long it has been silent.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a device may stay silent before it is dropped from its session.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The longest a silent device can stay in its session: silence is only checked once per interval, so a device
    /// that falls silent just after a check is dropped at the first check past the timeout.
    /// </summary>
    public TimeSpan LongestUndetectedSilence => KeepAliveTimeout + KeepAliveInterval;

    /// <summary>
    /// How long the seat of a device whose connection dropped without a leave waits for it to reconnect; the others
    /// hear that it left only when this is over. Only devices that ask for it at their start keep a seat.
    /// </summary>
    public TimeSpan SeatGrace { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a connection waits for a missing delivery from its session before it closes.</summary>
    public TimeSpan DeliveryGapTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest wait for one grain call; a silo that died answers no faster.</summary>
    public TimeSpan GrainCallTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// How often each server of a cluster probes the others; three missed probes count a server out, and only then
    /// do the grains it held start again elsewhere. Shorter finds a dead server sooner; too short counts out a server
    /// that only stalled.
    /// </summary>
    public TimeSpan ServerProbePeriod { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Missed probes in a row that count a server out.</summary>
    internal const int MissedProbesToCountOut = 3;

    /// <summary>
    /// How far a server that runs late itself (a loaded machine) stretches its probe timeout before it counts another
    /// out: it must not count out others for its own slowness.
    /// </summary>
    internal const int ProbeTimeoutStretch = 4;

    /// <summary>
    /// The longest the cluster takes to count a server that stopped answering out, with every probe stretched: until
    /// then the grains it held cannot start elsewhere, so a start or a resume waits this long before it gives up.
    /// </summary>
    internal TimeSpan LongestCountOut => ServerProbePeriod * (ProbeTimeoutStretch * MissedProbesToCountOut) + GrainCallTimeout;

    /// <summary>The longest a stop takes: what has not finished by then (a silo that cannot reach its cluster) is cut short.</summary>
    public TimeSpan StopTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Connections open at once; past it a new connection is closed as soon as it is accepted, with one warning line
    /// a minute. By default an eighth of the process's descriptor limit (at least 512) stays free for the rest.
    /// </summary>
    public int? MaxConnections { get; init; }

    /// <summary>Connections open at once from one client address; 0 for no cap.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>
    /// Whether clients on this machine (127.0.0.0/8, ::1) are held to the per-address limits too. By default they
    /// count towards <see cref="MaxConnections"/> only: a proxy in front of the server, or a local tool, speaks for many.
    /// </summary>
    public bool LimitLoopbackClients { get; init; }

    /// <summary>
    /// How long a client address is refused new connections after one of its connections was cut off for sending
    /// frames faster than the limit; held to the same addresses as the other per-address limits. Zero: not refused.
    /// </summary>
    public TimeSpan FloodRefusal { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a new connection may take to send its WebSocket handshake before it is closed.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a connection may stay open without starting or joining a session.</summary>
    public TimeSpan SessionStartTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Starts (creating or joining a session) one client address may make per minute on average.</summary>
    public double StartsPerMinute { get; init; } = 30;

    /// <summary>Starts one client address may make at once above the average.</summary>
    public int StartBurst { get; init; } = 10;

    /// <summary>Networked objects one session may hold, spawned and scene objects together.</summary>
    public int MaxSessionObjects { get; init; } = 1024;

    /// <summary>Words of networked state one session may hold, over all its objects.</summary>
    public int MaxSessionWords { get; init; } = 64 * 1024;

    /// <summary>The clock behind the keep-alive, the rate limits, the start timeout, the leave waits and the seats' grace.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The connection limit in force: <see cref="MaxConnections"/>, or the one derived from the descriptor limit.</summary>
    internal int EffectiveMaxConnections => MaxConnections ?? Limits.DescriptorLimit.ConnectionsFor(Limits.DescriptorLimit.Read());

    /// <summary>
    /// When set, the server stops itself once no device has been connected for this long (a server started for the
    /// players of one machine goes away with them); null keeps it running.
    /// </summary>
    public TimeSpan? IdleShutdown { get; init; }

    /// <summary>Where log lines go; by default the console, one line per event.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;
}
