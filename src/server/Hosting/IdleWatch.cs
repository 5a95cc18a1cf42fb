using Microsoft.Extensions.Logging;

namespace Pawnstorm.Server.Hosting;

/// <summary>Counts the connected devices and stops the server once none has been connected for a given time, on the server's clock.</summary>
internal sealed class IdleWatch(TimeProvider time)
{
    private int connections;
    private long lastChange = time.GetTimestamp();

    /// <summary>A device connected; disposing the result says it left.</summary>
    public IDisposable Enter()
    {
        Interlocked.Increment(ref connections);
        Changed();
        return new Leaving(this);
    }

    /// <summary>Checks a few times a second until the server has been idle for <paramref name="idle"/>, then stops it.</summary>
    public async Task RunAsync(TimeSpan idle, Action stop, ILogger logger, CancellationToken cancellationToken)
    {
        var period = TimeSpan.FromMilliseconds(Math.Clamp(idle.TotalMilliseconds / 4, 50, 1000));
        using var timer = new PeriodicTimer(period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(cancellationToken))
            {
                if (Volatile.Read(ref connections) > 0) continue;
                if (time.GetElapsedTime(Volatile.Read(ref lastChange)) < idle) continue;
                logger.LogInformation("No device connected for {Seconds} s; the session server stops", idle.TotalSeconds);
                stop();
                return;
            }
        }
        catch (OperationCanceledException) { }
    }

    private void Changed() => Volatile.Write(ref lastChange, time.GetTimestamp());

    private sealed class Leaving(IdleWatch watch) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) != 0) return;
            Interlocked.Decrement(ref watch.connections);
            watch.Changed();
        }
    }
}
