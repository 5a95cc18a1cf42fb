using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Pawnstorm.Server.Hosting;

/// <summary>A running session server: where it listens, and how to stop it.</summary>
public sealed class SessionServerHandle : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ILogger logger;
    private readonly TimeSpan stopTimeout;
    private int stopped;

    internal SessionServerHandle(WebApplication app, Uri url, ILogger logger, TimeSpan stopTimeout)
    {
        this.stopTimeout = stopTimeout;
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

    /// <summary>
    /// Closes every connection with a reason, stops the silo and the endpoint; ends within the stop timeout. The silo
    /// is asked to cut its stop short at three quarters of it, but one that cannot reach its membership table does not
    /// always listen: what is still running at the timeout is left behind, with a warning.
    /// </summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        var deadline = Task.Delay(stopTimeout);
        using var hurry = new CancellationTokenSource(stopTimeout * 3 / 4);
        var stopping = app.StopAsync(hurry.Token);
        if (await Task.WhenAny(stopping, deadline) != stopping)
        {
            logger.LogWarning("Session server on {Url}: the stop was cut short after {Seconds} s", Url, stopTimeout.TotalSeconds);
            Observe(stopping);
            return;
        }
        try
        {
            await stopping;
            logger.LogInformation("Session server on {Url} stopped", Url);
        }
        catch (OperationCanceledException)
        {
            logger.LogWarning("Session server on {Url}: the stop was hurried; parts of it did not finish", Url);
        }
        var disposing = app.DisposeAsync().AsTask();
        if (await Task.WhenAny(disposing, deadline) != disposing)
        {
            logger.LogWarning("Session server on {Url}: releasing its services did not finish within the stop timeout", Url);
            Observe(disposing);
        }
    }

    /// <summary>A task left behind still has its failure observed, so it is not reported as unobserved later.</summary>
    private static void Observe(Task task) => task.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM), then stops as <see cref="StopAsync"/> does.</summary>
    public async Task WaitForShutdownAsync()
    {
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (app.Lifetime.ApplicationStopping.Register(() => asked.TrySetResult())) await asked.Task;
        await StopAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
