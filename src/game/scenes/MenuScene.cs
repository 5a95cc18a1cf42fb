using Pawnstorm.Engine;

namespace Pawnstorm.Game.Scenes;

/// <summary>Builds the "Menu" scene. For now: its camera only; the menu's screens come with the menu.</summary>
public static class MenuScene
{
    public static void Build(App app) => MainCamera.Create();
}
