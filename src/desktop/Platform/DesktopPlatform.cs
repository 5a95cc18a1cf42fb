using System.Diagnostics;
using System.Net.NetworkInformation;
using Pawnstorm.Engine;

namespace Pawnstorm.Desktop.Platform;

/// <summary>
/// The machine as the game sees it on the desktop. Web addresses open with the desktop's standard opener
/// (xdg-open), given the address as its one argument and started without a shell, so no address can become a
/// command. Addresses other than http and https are refused with a log line.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly Log log;
    private readonly Func<ProcessStartInfo, Process?> start;

    public DesktopPlatform(Log log, Func<ProcessStartInfo, Process?>? start = null)
    {
        this.log = log;
        this.start = start ?? Process.Start;
    }

    /// <summary>The program that opens web addresses.</summary>
    public string Opener { get; init; } = "xdg-open";

    public bool IsInternetReachable => NetworkInterface.GetIsNetworkAvailable();

    public bool IsWebPlatform => false;

    // The window system library keeps the text and serves it to other programs while the window is open.
    public void CopyToClipboard(string text) => Raylib_cs.Raylib.SetClipboardText(text);

    public void OpenUrl(string url)
    {
        var uri = WebAddress.Check(url, out var reason);
        if (uri is null)
        {
            log.Warning($"Did not open a web address: {reason}");
            return;
        }
        var info = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            var process = start(info);
            if (process is null) { log.Warning($"Could not open {uri.AbsoluteUri}: {Opener} did not start"); return; }
            // Drain the opener's output so it never blocks on a full pipe, and reap it when it ends.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.EnableRaisingEvents = true;
            process.Exited += static (s, _) => ((Process)s!).Dispose();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            log.Info($"Opened {uri.AbsoluteUri} with {Opener}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open {uri.AbsoluteUri}: {Opener} failed to start", e);
        }
    }
}
