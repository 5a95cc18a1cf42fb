namespace Pawnstorm.Game.Services;

/// <summary>The names of the game's two scenes, by which every layer loads them or tells which one is loaded.</summary>
public static class SceneNames
{
    public const string Menu = "Menu";
    public const string Game = "Game";
}
