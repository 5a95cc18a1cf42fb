using Pawnstorm.Engine;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Scenes;

/// <summary>The scenes' main camera: 19.2 world units tall, so the portrait view shows 100 pixels per unit.</summary>
public static class MainCamera
{
    public const float OrthographicSize = 9.6f;

    /// <summary>Makes the main camera at the world origin of the scene being built.</summary>
    public static Camera Create()
    {
        var camera = new Entity("Main Camera").AddComponent<Camera>();
        camera.HalfHeight = OrthographicSize;
        camera.BackgroundColor = Palette.Background;
        return camera;
    }
}
