using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;

namespace Pawnstorm.Game.Scenes;

/// <summary>The game's build list: scene 0 "Menu", scene 1 "Game".</summary>
public static class SceneList
{
    public const string Menu = "Menu";
    public const string Game = "Game";

    public static SceneDefinition[] All { get; } =
    {
        new(Menu, MenuScene.Build),
        new(Game, GameScene.Build),
    };

    /// <summary>Gives the App the game's scenes.</summary>
    public static void Install(App app) => app.Scenes.SetBuildList(All);
}
