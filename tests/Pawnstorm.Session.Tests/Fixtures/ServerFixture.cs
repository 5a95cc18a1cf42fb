/*
 * Starts one session server for a test collection and keeps what it logs in memory.
 * InitializeAsync passes Log to the server through TestOptions, so each logger the server creates
 * from it feeds the one queue that Lines and Contains read.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Pawnstorm.Server.Hosting;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>One in-process session server on 127.0.0.1 with the production keep-alive, shared by a test collection.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public SessionServerHandle Server { get; private set; } = null!;
    public LogLines Log { get; } = new();
    public Uri Address => Server.WebSocketUri;

    /// <summary>
    /// Sets only the log provider, leaving the other options at their defaults; LiveSessionFixture
    /// starts its server from the same options.
    /// </summary>
    public static SessionServerOptions TestOptions(LogLines log) => new()
    {
        LoggerProvider = log,
    };

    public async Task InitializeAsync() => Server = await SessionServer.StartAsync(TestOptions(Log));

    public async Task DisposeAsync() => await Server.StopAsync();
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "session server";
}

/// <summary>Keeps a server's log lines in memory so that tests can read them.</summary>
public sealed class LogLines : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// Each read copies the queue, so a test can walk the result while server threads go on
    /// logging.
    /// </summary>
    public IReadOnlyList<string> Lines => lines.ToArray();

    public bool Contains(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Every level counts as enabled, so this logger drops no debug or trace lines.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Stores only what the formatter returns, so an exception's details appear only if the
        /// formatter includes them.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}");
    }
}
