using System.Security.Cryptography;
using Pawnstorm.Desktop.CommandLine;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Desktop.Platform;
using Pawnstorm.Desktop.Session;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Game;
using Pawnstorm.Session;

namespace Pawnstorm.Desktop;

/// <summary>
/// The desktop game: reads the command line, takes the profile, checks for a display, and runs the window.
/// </summary>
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

        // Every start plays differently unless a seed is given to play a game again; the log names the seed.
        var appOptions = PawnstormGame.AppOptions with { Seed = options.Seed ?? RandomNumberGenerator.GetInt32(int.MaxValue) };

        // One process per profile: two would each keep the coins in memory and overwrite each other's saves. The lock
        // is held until the process ends.
        var profileFolder = Path.GetDirectoryName(FilePreferences.PathForProfile(appOptions.ConfigurationFolder!, options.Profile))!;
        var outcome = ProfileLock.TryTake(profileFolder, out var profile, out var lockProblem);
        using var held = profile;
        if (outcome == ProfileLock.Outcome.Held)
        {
            Console.Error.WriteLine(ProfileInUseScreen.ErrorLine(options.Profile));
            return ShowProfileInUse(options, appOptions);
        }
        if (outcome == ProfileLock.Outcome.Failed)
            Console.Error.WriteLine($"Pawnstorm: the profile \"{options.Profile}\" could not be locked ({lockProblem}); a second window on it would overwrite its saves.");

        var problem = DisplayCheck.Problem() ?? DisplayCheck.ConnectProblem();
        if (problem is not null)
        {
            Console.Error.WriteLine($"Pawnstorm cannot open its window: {problem}.");
            return 1;
        }

        // Online play on this machine needs no set-up: a missing local server is started beside the window, now and
        // whenever a game finds none answering. The addresses of a cluster are someone's set-up: a process of it that
        // is down is not stood in for.
        var address = options.Server.WebSocketAddress;
        var starter = options.Server.MoreAddresses.Count == 0 && LocalSessionServer.IsOnThisMachine(address)
            ? new LocalServerStarter(options.ServerIdleSeconds, line => Console.Error.WriteLine(line))
            : null;
        if (starter is not null) _ = starter.EnsureRunningAsync(address, CancellationToken.None);

        return RunWindow(() => new DesktopHost(options, appOptions, app =>
        {
            if (starter is not null) SessionDefaults.SetServerStarter(app, starter);
            return GameEntry.Install(app);
        }).Run());
    }

    // The profile is left as it is: the window reads and writes none of it, and only says what to do.
    private static int ShowProfileInUse(DesktopOptions options, AppOptions appOptions)
    {
        if ((DisplayCheck.Problem() ?? DisplayCheck.ConnectProblem()) is not null) return 1;
        DesktopHost? host = null;
        host = new DesktopHost(options, appOptions with { Preferences = new MemoryPreferences() },
            app => ProfileInUseScreen.Install(app, options.Profile, () => host!.RequestClose()));
        RunWindow(host.Run);
        return 1;
    }

    private static int RunWindow(Func<int> run)
    {
        try
        {
            return run();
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
