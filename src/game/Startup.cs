using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Game;

/// <summary>The game's entry point into an App: its scenes, its resources, and the first scene.</summary>
public static class PawnstormGame
{
    /// <summary>
    /// What the game's App is made with: a portrait canvas of 1080 by 1920 units (as tall and as wide as the screen on
    /// a screen at least 1.1 times wider than tall), and the "pawnstorm" folder for
    /// stored preferences. A host adds its screen and back ends.
    /// </summary>
    public static AppOptions AppOptions { get; } = new()
    {
        CanvasReferenceSize = new Vector2(1080f, 1920f),
        LandscapeFromAspect = 1.1f,
        ConfigurationFolder = "pawnstorm",
    };

    /// <summary>
    /// Gives the App the game's scenes and resources, checks the configuration, and asks for the first scene
    /// ("Menu" unless another is named), which loads at the end of the next frame. A configuration that cannot be
    /// used throws a <see cref="ConfigurationException"/> naming the file and the field, before anything starts.
    /// </summary>
    public static void Configure(App app, string? configurationPath = null, string firstScene = SceneNames.Menu)
    {
        SceneList.Install(app);
        GameResources.Install(app, configurationPath);
        Tessaro.Load(app);
        app.Scenes.RequestLoad(firstScene);
    }

    /// <summary>
    /// The program is about to end: a game still in a session leaves it on purpose, so that the opponent wins at
    /// once. The task completes once the leave has gone out, or could not; a host bounds its wait for it. Null when
    /// there was no session to leave. Call it with the App current.
    /// </summary>
    public static Task? LeaveBeforeClosing(App app) => app.Instances.Get<NetworkController>()?.LeaveBeforeClosing();
}
