using Pawnstorm.Desktop.CommandLine;
using Pawnstorm.Desktop.Showcase;
using Pawnstorm.Engine;
using Pawnstorm.Game;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Desktop.Host;

/// <summary>What the window opens: the game, or a gallery of its art.</summary>
public static class GameEntry
{
    /// <summary>Gives the App its scenes and asks for the first; null, or the problem that stops the start.</summary>
    public static string? Install(App app, DesktopOptions options)
    {
        if (options.Showcase is { } name)
        {
            app.Scenes.SetBuildList(ShowcaseScene.Definition(name, ArtSet.Shared));
            app.Scenes.RequestLoad(0);
            return null;
        }
        try
        {
            PawnstormGame.Configure(app);
        }
        catch (ConfigurationException e)
        {
            return $"the game's configuration cannot be used: {e.Message}";
        }
        return null;
    }
}
