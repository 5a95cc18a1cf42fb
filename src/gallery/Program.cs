using Pawnstorm.Desktop.CommandLine;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Engine;
using Pawnstorm.Game;
using Pawnstorm.Game.Art;
using Pawnstorm.Gallery.Screens;

namespace Pawnstorm.Gallery;

/// <summary>
/// A window with a gallery of the game's art, for looking at it and for screenshots: the board set up, the piece
/// set, the avatars or the widget kit; or the game itself taken to one of its screens (<see cref="ScreenTour"/>).
/// It runs in the desktop host with the game's App options.
/// </summary>
public static class Program
{
    /// <summary>The window's own screens, shown instead of the game: the one for a profile that another window holds.</summary>
    public static readonly IReadOnlyList<string> WindowScreens = ["profile-in-use"];

    public static readonly string Usage =
        $"""
        Usage: pawnstorm-gallery NAME [options]
          NAME                  which gallery: {string.Join(", ", GalleryScene.Names)}
                                or which screen of the game: {string.Join(", ", ScreenTour.Names)}
                                or which screen of the window: {string.Join(", ", WindowScreens)}
          --window WIDTHxHEIGHT the window's size in pixels (default 540x960)
          --screenshot FILE     save the window's picture as a PNG once it has drawn, then quit
          --report              print machine-readable lines: first frame, pointer targets, presses, frame counts
          --always-redraw       draw every frame even when nothing changed
        Usage: pawnstorm-gallery --list-screens   prints the screens' names, one a line
        """;

    public static int Main(string[] args)
    {
        if (args is ["--list-screens"])
        {
            foreach (var name in ScreenTour.Names.Concat(WindowScreens)) Console.WriteLine(name);
            return 0;
        }
        var parsed = Parse(args, out var error);
        if (parsed is not { } p)
        {
            Console.Error.WriteLine($"Pawnstorm gallery: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var problem = DisplayCheck.Problem() ?? DisplayCheck.ConnectProblem();
        if (problem is not null)
        {
            Console.Error.WriteLine($"Pawnstorm gallery cannot open its window: {problem}.");
            return 1;
        }

        try
        {
            DesktopHost? host = null;
            host = new DesktopHost(p.Options, PawnstormGame.AppOptions, app => Install(app, p.Gallery, () => host!.RequestClose()));
            try { return host.Run(); }
            finally { OnlineTour.Stop(); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Console.Error.WriteLine($"Pawnstorm gallery cannot open its window: a native library is missing or unusable ({e.Message}).");
            return 1;
        }
    }

    /// <summary>The gallery's name (the first argument) and the window options after it; null with the reason otherwise.</summary>
    public static (string Gallery, DesktopOptions Options)? Parse(IReadOnlyList<string> args, out string error)
    {
        if (args.Count == 0 || !GalleryScene.Names.Contains(args[0]) && !ScreenTour.Names.Contains(args[0]) && !WindowScreens.Contains(args[0]))
        {
            error = $"name a gallery first: {string.Join(", ", GalleryScene.Names)}; or a screen: {string.Join(", ", ScreenTour.Names.Concat(WindowScreens))}";
            return null;
        }
        var options = OptionsParser.Parse(args.Skip(1).ToList(), out error);
        if (options is null) return null;
        return (args[0], options);
    }

    /// <summary>Gives the App the gallery's scene and asks for it; null, as nothing can stop it. A window's screen's button runs <paramref name="close"/>.</summary>
    public static string? Install(App app, string gallery, Action? close = null)
    {
        if (ScreenTour.Names.Contains(gallery)) return ScreenTour.Install(app, gallery);
        if (gallery == "profile-in-use") return ProfileInUseScreen.Install(app, DesktopOptions.DefaultProfile, close ?? (() => { }));
        app.Scenes.SetBuildList(GalleryScene.Definition(gallery, ArtSet.Shared));
        app.Scenes.RequestLoad(0);
        return null;
    }
}
