using System.Diagnostics;
using Raylib_cs;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// The main thread's wait between steps. Each call polls the window system once, blocking until an event
/// arrives, the deadline comes or <see cref="Wake"/> is called, so input is read as it arrives rather than once
/// a frame. On X11 a thread of its own ends the wait at the deadline, and nothing runs in between; where that is
/// not available the wait polls every few milliseconds.
/// </summary>
internal sealed class EventWait : IDisposable
{
    private const double PollSeconds = 0.004;
    private const double WindowCheckSeconds = 1.0;

    private readonly Stopwatch clock;
    private readonly object gate = new();
    private readonly Thread? waker;
    private int state; // 0 while the wake is being set up, 1 ready, 2 not available
    private bool waiting, wakeAsked, stopped;
    private double deadline;
    private long generation, sentFor = -1;
    private volatile bool woken, windowGone;

    /// <param name="clock">The host's clock; deadlines are its seconds.</param>
    public EventWait(Stopwatch clock)
    {
        this.clock = clock;
        if (!OperatingSystem.IsLinux()) return;
        waker = new Thread(WakerLoop) { IsBackground = true, Name = "Window wake" };
        waker.Start();
    }

    /// <summary>Whether the window was found destroyed (from outside: the game never destroys it while it runs).</summary>
    public bool IsWindowGone => windowGone;

    /// <summary>Ends the current or the next wait; safe from any thread.</summary>
    public void Wake()
    {
        woken = true;
        lock (gate)
        {
            wakeAsked = true;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Whether <see cref="Wake"/> was called since the last time this was asked.</summary>
    public bool TakeWoken()
    {
        if (!woken) return false;
        woken = false;
        return true;
    }

    /// <summary>Polls the window system once, waiting up to the deadline (seconds on the host's clock) for an event.</summary>
    public void Until(double until)
    {
        double left = until - clock.Elapsed.TotalSeconds;
        if (left <= 0 || Volatile.Read(ref state) != 1)
        {
            if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, PollSeconds)));
            Raylib.PollInputEvents();
            return;
        }
        lock (gate)
        {
            deadline = until;
            waiting = true;
            generation++;
            Monitor.Pulse(gate);
        }
        Raylib.EnableEventWaiting();
        Raylib.PollInputEvents();
        Raylib.DisableEventWaiting();
        lock (gate) waiting = false;
    }

    private void WakerLoop()
    {
        using var x11 = X11Wake.TryOpen();
        Volatile.Write(ref state, x11 is null ? 2 : 1);
        if (x11 is null) return;
        double nextCheck = clock.Elapsed.TotalSeconds + WindowCheckSeconds;
        lock (gate)
        {
            while (!stopped)
            {
                double now = clock.Elapsed.TotalSeconds;
                if (now >= nextCheck)
                {
                    nextCheck = now + WindowCheckSeconds;
                    if (!x11.WindowExists())
                    {
                        windowGone = true;
                        x11.Send();
                        continue;
                    }
                }
                if (waiting && sentFor != generation && (wakeAsked || now >= deadline))
                {
                    wakeAsked = false;
                    sentFor = generation;
                    x11.Send();
                    continue;
                }
                double until = waiting && sentFor != generation ? Math.Min(deadline, nextCheck) : nextCheck;
                Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Clamp(until - now, 0.0005, WindowCheckSeconds)));
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
            Monitor.Pulse(gate);
        }
        waker?.Join(TimeSpan.FromSeconds(1));
    }
}
