using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Pawnstorm.Server.Hosting;

/// <summary>A running session server: where it listens, and how to stop it.</summary>
public sealed class SessionServerHandle : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ILogger logger;
    private int stopped;

    internal SessionServerHandle(WebApplication app, Uri url, ILogger logger)
    {
        this.app = app;
        this.logger = logger;
        Url = url;
        WebSocketUri = new UriBuilder(url) { Scheme = url.Scheme == "https" ? "wss" : "ws", Path = Protocol.Wire.Path }.Uri;
    }

    /// <summary>The HTTP address the server is bound to, e.g. http://127.0.0.1:5000/.</summary>
    public Uri Url { get; }

    /// <summary>The address devices connect to, e.g. ws://127.0.0.1:5000/session.</summary>
    public Uri WebSocketUri { get; }

    /// <summary>Services of the running server (for tests that look inside).</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>Closes every connection with a reason, stops the silo and the endpoint.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await app.StopAsync(timeout.Token);
            logger.LogInformation("Session server on {Url} stopped", Url);
        }
        finally { await app.DisposeAsync(); }
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync() => await StopAsync();
}
