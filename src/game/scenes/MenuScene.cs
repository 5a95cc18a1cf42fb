using Pawnstorm.Engine;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Scenes;

/// <summary>Builds the "Menu" scene. For now: its camera only; the menu's screens come with the menu.</summary>
public static class MenuScene
{
    public static void Build(App app)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 9.6f;
        camera.backgroundColor = Color.Rgb(0x1E, 0x23, 0x2D);
    }
}
