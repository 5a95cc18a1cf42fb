using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// The main thread's wait between steps. Each call polls the window system once, blocking until an event
/// arrives, the deadline comes or <see cref="Wake"/> is called, so input is read as it arrives rather than once
/// a frame. On X11 a thread of its own ends the wait at the deadline (a timer) or on <see cref="Wake"/> (an event
/// counter), and nothing runs in between; where that is not available the wait polls every few milliseconds.
/// </summary>
internal sealed unsafe partial class EventWait : IDisposable
{
    private const double PollSeconds = 0.004;
    private const int WindowCheckMilliseconds = 1000;

    private readonly Stopwatch clock;
    private readonly Thread? waker;
    private readonly int timer = -1, wakes = -1, stop = -1;
    private int state; // 0 while the wake is being set up, 1 ready, 2 not available
    private volatile bool waiting, woken, windowGone;

    /// <param name="clock">The host's clock; deadlines are its seconds.</param>
    public EventWait(Stopwatch clock)
    {
        this.clock = clock;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            timer = timerfd_create(ClockMonotonic, TimerCloseOnExec);
            wakes = eventfd(0, EventCloseOnExec);
            stop = eventfd(0, EventCloseOnExec);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        if (timer < 0 || wakes < 0 || stop < 0) return;
        waker = new Thread(WakerLoop) { IsBackground = true, Name = "Window wake" };
        waker.Start();
    }

    /// <summary>Whether the window was found destroyed (from outside: the game never destroys it while it runs).</summary>
    public bool IsWindowGone => windowGone;

    /// <summary>Ends the current or the next wait; safe from any thread.</summary>
    public void Wake()
    {
        woken = true;
        Interlocked.MemoryBarrier();
        if (waiting) Signal(wakes);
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
        waiting = true;
        Interlocked.MemoryBarrier();
        // Work posted since the caller last looked ends the wait before it begins.
        if (woken)
        {
            waiting = false;
            Raylib.PollInputEvents();
            return;
        }
        Arm(left);
        Raylib.EnableEventWaiting();
        Raylib.PollInputEvents();
        Raylib.DisableEventWaiting();
        waiting = false;
        Arm(0);
    }

    private void WakerLoop()
    {
        using var x11 = X11Wake.TryOpen();
        Volatile.Write(ref state, x11 is null ? 2 : 1);
        if (x11 is null) return;
        var fds = stackalloc PollFd[3];
        fds[0] = new PollFd { Fd = timer, Events = PollIn };
        fds[1] = new PollFd { Fd = wakes, Events = PollIn };
        fds[2] = new PollFd { Fd = stop, Events = PollIn };
        long nextCheck = Environment.TickCount64 + WindowCheckMilliseconds;
        while (true)
        {
            int timeout = (int)Math.Clamp(nextCheck - Environment.TickCount64, 0, WindowCheckMilliseconds);
            int ready = poll(fds, 3, timeout);
            if (ready < 0) continue; // interrupted
            if ((fds[2].Revents & PollIn) != 0) return;
            bool due = false;
            if ((fds[0].Revents & PollIn) != 0) { Drain(timer); due = true; }
            if ((fds[1].Revents & PollIn) != 0) { Drain(wakes); due = true; }
            if (Environment.TickCount64 >= nextCheck)
            {
                nextCheck = Environment.TickCount64 + WindowCheckMilliseconds;
                if (!x11.WindowExists())
                {
                    windowGone = true;
                    due = true;
                }
            }
            if (due) x11.Send();
        }
    }

    // Sets the timer to go off once after the given seconds; zero stops it.
    private void Arm(double seconds)
    {
        long ns = seconds <= 0 ? 0 : Math.Max(1, (long)(seconds * 1e9));
        var setting = new TimerSpec { ValueSeconds = ns / 1_000_000_000, ValueNanoseconds = ns % 1_000_000_000 };
        timerfd_settime(timer, 0, &setting, null);
    }

    private static void Signal(int fd)
    {
        ulong one = 1;
        write(fd, &one, sizeof(ulong));
    }

    private static void Drain(int fd)
    {
        ulong count;
        read(fd, &count, sizeof(ulong));
    }

    public void Dispose()
    {
        if (waker is not null)
        {
            Signal(stop);
            waker.Join(TimeSpan.FromSeconds(2));
        }
        foreach (var fd in new[] { timer, wakes, stop })
            if (fd >= 0) close(fd);
    }

    private const int ClockMonotonic = 1;
    private const int TimerCloseOnExec = 0x80000; // TFD_CLOEXEC
    private const int EventCloseOnExec = 0x80000; // EFD_CLOEXEC
    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimerSpec
    {
        public long IntervalSeconds, IntervalNanoseconds;
        public long ValueSeconds, ValueNanoseconds;
    }

    [LibraryImport("libc.so.6")]
    private static partial int timerfd_create(int clock, int flags);

    [LibraryImport("libc.so.6")]
    private static partial int timerfd_settime(int fd, int flags, TimerSpec* value, TimerSpec* old);

    [LibraryImport("libc.so.6")]
    private static partial int eventfd(uint initial, int flags);

    [LibraryImport("libc.so.6")]
    private static partial int poll(PollFd* fds, nuint count, int timeout);

    [LibraryImport("libc.so.6")]
    private static partial nint read(int fd, void* buffer, nuint count);

    [LibraryImport("libc.so.6")]
    private static partial nint write(int fd, void* buffer, nuint count);

    [LibraryImport("libc.so.6")]
    private static partial int close(int fd);
}
