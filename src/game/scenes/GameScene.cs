using Pawnstorm.Engine;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Scenes;

/// <summary>Builds the "Game" scene. For now: its camera only; the board comes with the chess rules.</summary>
public static class GameScene
{
    public static void Build(App app)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 9.6f;
        camera.backgroundColor = Color.Rgb(0x1E, 0x23, 0x2D);
    }
}
