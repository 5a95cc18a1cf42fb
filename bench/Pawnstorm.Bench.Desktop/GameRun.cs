/*
 * Starts the game under dotnet with its own configuration folder, collects its output and samples
 * its process while it runs. Start launches the process, and the constructor subscribes to the
 * output before reading begins, so no line is missed. The output handler runs on other threads, so
 * the line list and both frame totals are guarded by one lock on the list. WaitFor polls that
 * list, while the CPU and memory methods read /proc and need the process to be still there.
 * Dispose ends the game and removes the folder.
 */
using System.Diagnostics;
using System.Globalization;

namespace Pawnstorm.Bench.Desktop;

/// <summary>One run of the desktop game with its report lines, its CPU time and memory read from /proc.</summary>
public sealed class GameRun : IDisposable
{
    private readonly Process process;
    private readonly Stopwatch sinceStart;
    private readonly List<(string Line, TimeSpan At)> lines = new();
    private readonly string config;
    private long stepped, drawn;

    private GameRun(Process process, Stopwatch sinceStart, string config)
    {
        this.process = process;
        this.sinceStart = sinceStart;
        this.config = config;
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data is null) return;
            lock (lines)
            {
                lines.Add((e.Data, sinceStart.Elapsed));
                if (e.Data.StartsWith("pawnstorm frames ", StringComparison.Ordinal))
                {
                    // Each report's counts are added to the totals: "stepped=60" cut after its
                    // 8-character key adds 60, and "drawn=12" cut after 6 adds 12.
                    foreach (var part in e.Data.Split(' '))
                    {
                        if (part.StartsWith("stepped=", StringComparison.Ordinal)) stepped += long.Parse(part[8..], CultureInfo.InvariantCulture);
                        if (part.StartsWith("drawn=", StringComparison.Ordinal)) drawn += long.Parse(part[6..], CultureInfo.InvariantCulture);
                    }
                }
            }
        };
        // The error text is discarded, but it must still be read, or a full pipe would stall the
        // game.
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static GameRun Start(string game, string display, params string[] extra)
    {
        var config = Directory.CreateTempSubdirectory("pawnstorm-bench-").FullName;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(game);
        info.ArgumentList.Add("--report");
        info.ArgumentList.Add("--window");
        info.ArgumentList.Add("540x960");
        foreach (var a in extra) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment["XDG_CONFIG_HOME"] = config;
        // Started before the process, so arrival times include the launch itself.
        var clock = Stopwatch.StartNew();
        var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        return new GameRun(process, clock, config);
    }

    /// <summary>The first report line with the prefix and when it arrived after the start.</summary>
    public (string Line, TimeSpan At) WaitFor(string prefix, TimeSpan limit)
    {
        // The limit counts from the game's start, not from this call: with a limit of 30 s, a call
        // made at 25 s waits 5 s at most.
        while (sinceStart.Elapsed < limit)
        {
            lock (lines)
                foreach (var entry in lines)
                    if (entry.Line.StartsWith(prefix, StringComparison.Ordinal)) return entry;
            // Checked after the lines, so a match already received is returned even if the game
            // has since ended.
            if (process.HasExited) throw new InvalidOperationException($"the game ended with {process.ExitCode}");
            Thread.Sleep(2);
        }
        throw new TimeoutException($"no \"{prefix}\" line within {limit.TotalSeconds} s");
    }

    /// <summary>Frames stepped and drawn, as reported so far (once a second).</summary>
    public (long Stepped, long Drawn) Frames()
    {
        lock (lines) return (stepped, drawn);
    }

    /// <summary>User and system CPU time of the process, every thread included.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        // The program name stands in parentheses and may hold spaces, so splitting starts after
        // the last one. Index 0 is then the third field of stat, which puts user time (field 14)
        // at 11 and system time (field 15) at 12. A sum of 250 ticks gives 2.5 s.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0; // USER_HZ
    }

    public double ResidentMiB() => StatusKiB("VmRSS:") / 1024.0;
    public double PeakResidentMiB() => StatusKiB("VmHWM:") / 1024.0;

    /// <summary>
    /// A line such as "VmRSS: 51200 kB" yields 51200, which the callers turn into 50 MiB; without a
    /// matching line the result is 0.
    /// </summary>
    private long StatusKiB(string key)
    {
        foreach (var line in File.ReadAllLines($"/proc/{process.Id}/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    public void Dispose()
    {
        // The game is stopped before its folder is deleted, so that it no longer writes there. If
        // deletion still fails with an IOException, the folder stays behind.
        if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); }
        process.Dispose();
        try { Directory.Delete(config, recursive: true); } catch (IOException) { }
    }
}
