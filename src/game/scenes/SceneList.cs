using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Game.Scenes;

/// <summary>The game's build list: scene 0 "Menu", scene 1 "Game".</summary>
public static class SceneList
{
    public static SceneDefinition[] All { get; } =
    {
        new(SceneNames.Menu, MenuScene.Build),
        new(SceneNames.Game, GameScene.Build),
    };

    /// <summary>Gives the App the game's scenes.</summary>
    public static void Install(App app) => app.Scenes.SetBuildList(All);
}
