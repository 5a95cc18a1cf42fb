using Pawnstorm.Testing;
using System.Diagnostics;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// A private sound server (PulseAudio with one null sink, reached through a socket in a temporary folder) and a
/// recorder on that sink's monitor, so a test hears what the game plays. Disposing stops both.
/// </summary>
public sealed class SoundSink : IDisposable
{
    public const int Rate = 44100;

    private readonly string folder;
    private readonly Process server;
    private Process? recorder;
    private readonly MemoryStream recorded = new();
    private Task? copying;

    public SoundSink()
    {
        foreach (var program in new[] { "pulseaudio", "parec" })
            if (Tools.Find(program) is null)
                throw new InvalidOperationException($"The sound test needs {program} (pulseaudio, pulseaudio-utils): run scripts/setup test.");
        folder = Directory.CreateTempSubdirectory("pawnstorm-sound-").FullName;
        Socket = Path.Combine(folder, "native");
        var info = Start("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
            "-L", "module-null-sink sink_name=pawnstorm",
            "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1");
        server = Process.Start(info) ?? throw new InvalidOperationException("pulseaudio did not start");
        server.OutputDataReceived += static (_, _) => { };
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (!File.Exists(Socket))
        {
            if (server.HasExited || waited.Elapsed.TotalSeconds > 10)
                throw new InvalidOperationException("pulseaudio did not open its socket");
            Thread.Sleep(50);
        }
    }

    public string Socket { get; }

    /// <summary>What the game needs to play into this sink.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["PULSE_SERVER"] = $"unix:{Socket}" };

    /// <summary>Starts recording what the sink plays.</summary>
    public void Record()
    {
        var info = Start("parec", "-d", "pawnstorm.monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1");
        recorder = Process.Start(info) ?? throw new InvalidOperationException("parec did not start");
        recorder.ErrorDataReceived += static (_, _) => { };
        recorder.BeginErrorReadLine();
        copying = CopyAsync(recorder.StandardOutput.BaseStream);
    }

    // Written here and read by the test's thread: both under the same lock.
    private async Task CopyAsync(Stream from)
    {
        var buffer = new byte[8192];
        int n;
        while ((n = await from.ReadAsync(buffer)) > 0)
            lock (recorded) recorded.Write(buffer, 0, n);
    }

    /// <summary>Waits until the recorder delivers its first samples (the sink's silence counts).</summary>
    public void WaitUntilRecording(double seconds = 10)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            lock (recorded) if (recorded.Length > 0) return;
            if (recorder is null || recorder.HasExited || waited.Elapsed.TotalSeconds > seconds)
                throw new InvalidOperationException("parec recorded nothing from the sink");
            Thread.Sleep(20);
        }
    }

    /// <summary>The loudest sample recorded so far, 0 to 32767.</summary>
    public int Peak()
    {
        byte[] bytes;
        lock (recorded) bytes = recorded.ToArray();
        int peak = 0;
        for (int i = 0; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
        return peak;
    }

    private ProcessStartInfo Start(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = folder;
        info.Environment["XDG_RUNTIME_DIR"] = folder;
        info.Environment["XDG_CONFIG_HOME"] = folder;
        info.Environment["PULSE_SERVER"] = $"unix:{Path.Combine(folder, "native")}";
        return info;
    }

    public void Dispose()
    {
        foreach (var p in new[] { recorder, server })
        {
            if (p is not null) ChildProcess.StopAndDispose(p);
        }
        try { copying?.Wait(2000); } catch (AggregateException) { }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
