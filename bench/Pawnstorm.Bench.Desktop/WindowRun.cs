using System.Diagnostics;
using System.Globalization;

namespace Pawnstorm.Bench.Desktop;

/// <summary>
/// One program with a window on the virtual display: its output lines with when they arrived, its CPU time and
/// memory read from /proc, and its window driven with xdotool.
/// </summary>
public sealed class WindowRun : IDisposable
{
    private readonly Process process;
    private readonly Stopwatch sinceStart;
    private readonly List<(string Line, TimeSpan At)> lines = new();
    private readonly string display;
    private readonly string? home;

    private WindowRun(Process process, Stopwatch sinceStart, string display, string? home)
    {
        this.process = process;
        this.sinceStart = sinceStart;
        this.display = display;
        this.home = home;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (lines) lines.Add((e.Data, sinceStart.Elapsed));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (lines) lines.Add(("stderr: " + e.Data, sinceStart.Elapsed));
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts a program; a game gets a fresh profile in a temporary home.</summary>
    public static WindowRun Start(string display, bool freshHome, string program, params string[] args)
        => Start(display, freshHome, null, program, args);

    /// <summary>Starts a program with a fresh profile that holds the given preferences file (JSON) from the start.</summary>
    public static WindowRun Start(string display, bool freshHome, string? preferences, string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("PULSE_SERVER");
        // The software renderer's drawing threads, as the game sets them for itself: the same for every program.
        if (!info.Environment.ContainsKey("LP_NUM_THREADS")) info.Environment["LP_NUM_THREADS"] = "2";
        string? home = null;
        if (freshHome)
        {
            home = Directory.CreateTempSubdirectory("pawnstorm-bench-").FullName;
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            if (preferences is not null)
            {
                var profile = Path.Combine(home, "config", "pawnstorm", "default");
                Directory.CreateDirectory(profile);
                File.WriteAllText(Path.Combine(profile, "preferences.json"), preferences);
            }
        }
        var clock = Stopwatch.StartNew();
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        return new WindowRun(process, clock, display, home);
    }

    /// <summary>The first line with the prefix and when it arrived after the start.</summary>
    public (string Line, TimeSpan At) WaitFor(string prefix, double seconds = 30)
    {
        while (sinceStart.Elapsed.TotalSeconds < seconds)
        {
            lock (lines)
                foreach (var entry in lines)
                    if (entry.Line.StartsWith(prefix, StringComparison.Ordinal)) return entry;
            if (process.HasExited) throw new InvalidOperationException($"the program ended with {process.ExitCode} before \"{prefix}\"");
            Thread.Sleep(2);
        }
        throw new TimeoutException($"no \"{prefix}\" line within {seconds} s");
    }

    /// <summary>The lines of the newest layout report that satisfies the condition.</summary>
    public List<string> WaitForLayout(Func<List<string>, bool> condition, string what, double seconds = 30)
    {
        var end = Stopwatch.StartNew();
        while (end.Elapsed.TotalSeconds < seconds)
        {
            List<string> copy;
            lock (lines) copy = lines.Select(l => l.Line).ToList();
            int last = copy.FindLastIndex(l => l == "pawnstorm layout-end");
            if (last >= 0)
            {
                int first = copy.FindLastIndex(last, l => l.StartsWith("pawnstorm layout ", StringComparison.Ordinal));
                var layout = copy.GetRange(first, last - first);
                if (condition(layout)) return layout;
            }
            if (process.HasExited) throw new InvalidOperationException($"the game ended with {process.ExitCode} waiting for {what}");
            Thread.Sleep(20);
        }
        throw new TimeoutException($"no layout with {what} within {seconds} s");
    }

    /// <summary>Presses and releases the pointer at the centre of the named widget of a layout.</summary>
    public void Click(List<string> layout, string widget)
    {
        var line = layout.First(l => l.Contains($" name=\"{widget}\" "));
        string Value(string key) => line.Split(' ').First(p => p.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];
        Xdotool("mousemove", "--window", Window(), ((int)double.Parse(Value("x"), CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture),
            ((int)double.Parse(Value("y"), CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.03", "mouseup", "1");
    }

    /// <summary>Presses the pointer at a window position.</summary>
    public void ClickAt(int x, int y)
        => Xdotool("mousemove", "--window", Window(), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.03", "mouseup", "1");

    /// <summary>Focuses the window and presses a key (an X key name such as Escape).</summary>
    public void Key(string name)
    {
        Xdotool("windowfocus", "--sync", Window());
        Xdotool("key", name);
    }

    /// <summary>The last lines the program printed.</summary>
    public List<string> LastLines(int count)
    {
        lock (lines) return lines.Skip(Math.Max(0, lines.Count - count)).Select(l => l.Line).ToList();
    }

    /// <summary>The last line with the prefix, or null.</summary>
    public string? LastLine(string prefix)
    {
        lock (lines)
            for (int i = lines.Count - 1; i >= 0; i--)
                if (lines[i].Line.StartsWith(prefix, StringComparison.Ordinal)) return lines[i].Line;
        return null;
    }

    /// <summary>Focuses the window and types the text into it.</summary>
    public void Type(string text)
    {
        Xdotool("windowfocus", "--sync", Window());
        Xdotool("type", "--delay", "40", text);
    }

    private string Window() => Xdotool("search", "--sync", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

    private string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>CPU time of every thread alive now, in seconds, to the nanosecond.</summary>
    public double CpuSeconds()
    {
        long ns = 0;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{process.Id}/task"))
        {
            try { ns += long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture); }
            catch (IOException) { } // the thread ended meanwhile
        }
        return ns / 1e9;
    }

    /// <summary>CPU use over a span of real time, in percent of one core.</summary>
    public double CpuPercent(TimeSpan span)
    {
        double before = CpuSeconds();
        var wall = Stopwatch.StartNew();
        Thread.Sleep(span);
        return 100 * (CpuSeconds() - before) / wall.Elapsed.TotalSeconds;
    }

    public double ResidentMiB() => StatusKiB("VmRSS:") / 1024.0;

    private long StatusKiB(string key)
    {
        foreach (var line in File.ReadAllLines($"/proc/{process.Id}/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
        if (home is not null) try { Directory.Delete(home, recursive: true); } catch (IOException) { }
    }
}
