using Pawnstorm.Desktop.CommandLine;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Game;

namespace Pawnstorm.Desktop;

/// <summary>The desktop game: reads the command line, checks for a display, and runs the window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = OptionsParser.Parse(args, out var error);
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

        var problem = DisplayCheck.Problem() ?? DisplayCheck.ConnectProblem();
        if (problem is not null)
        {
            Console.Error.WriteLine($"Pawnstorm cannot open its window: {problem}.");
            return 1;
        }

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
}
