using Pawnstorm.Desktop.CommandLine;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Desktop.Session;
using Pawnstorm.Game;

namespace Pawnstorm.Desktop;

/// <summary>The desktop game: reads the command line, checks for a display, and runs the window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = OptionsParser.Parse(args, Environment.GetEnvironmentVariable(ServerSettings.EnvironmentVariable), out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Pawnstorm: {error}");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(OptionsParser.Usage);
            return 0;
        }
        if (options.IconFolder is { } folder) return WriteIcons(folder);

        var problem = DisplayCheck.Problem() ?? DisplayCheck.ConnectProblem();
        if (problem is not null)
        {
            Console.Error.WriteLine($"Pawnstorm cannot open its window: {problem}.");
            return 1;
        }

        // Online play on this machine needs no set-up: a missing local server is started beside the window. The
        // addresses of a cluster are someone's set-up: a process of it that is down is not stood in for.
        if (options.Server.MoreAddresses.Count == 0)
            _ = LocalSessionServer.StartIfAbsentAsync(options.Server.WebSocketAddress, line => Console.Error.WriteLine(line));

        try
        {
            return new DesktopHost(options, PawnstormGame.AppOptions, GameEntry.Install).Run();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Console.Error.WriteLine($"Pawnstorm cannot open its window: a native library is missing or unusable ({e.Message}).");
            return 1;
        }
    }

    private static int WriteIcons(string folder)
    {
        try
        {
            RaylibLog.Install();
            foreach (var file in WindowIcon.WriteFiles(folder)) Console.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Pawnstorm: {e.Message}");
            return 1;
        }
    }
}
