using System.Numerics;

namespace Pawnstorm.Engine.World;

/// <summary>
/// An orthographic camera looking at the world plane. The main camera maps the screen to the world: the screen's
/// height spans twice <see cref="HalfHeight"/> world units, centred on the camera's position.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float HalfHeight { get; set; } = 5f;

    /// <summary>Whether this camera is the scene's main camera.</summary>
    public bool IsMain { get; set; } = true;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The first live main camera among the loaded objects of the current App, or null.</summary>
    public static Camera? Main => MainOf(App.Current);

    /// <summary>The first live main camera among the loaded objects of the App, or null.</summary>
    public static Camera? MainOf(App app)
    {
        var finder = new MainFinder();
        app.Scenes.Walk(ref finder);
        return finder.Found;
    }

    private struct MainFinder : IEntityVisitor
    {
        public Camera? Found;

        public WalkNext Visit(Entity entity)
        {
            var components = entity.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Camera { IsMain: true, IsPresent: true } camera)
                {
                    Found = camera;
                    return WalkNext.Stop;
                }
            return WalkNext.Children;
        }
    }

    /// <summary>Converts a screen point (pixels, origin at the bottom left) to a world point.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint)
    {
        var screen = App.Screen;
        float unitsPerPixel = 2f * HalfHeight / screen.Height;
        var centre = Transform.WorldPosition;
        return new Vector3(
            centre.X + (screenPoint.X - screen.Width / 2f) * unitsPerPixel,
            centre.Y + (screenPoint.Y - screen.Height / 2f) * unitsPerPixel,
            0f);
    }

    /// <summary>Converts a world point to a screen point (pixels, origin at the bottom left).</summary>
    public Vector2 WorldToScreen(Vector3 worldPoint)
    {
        var screen = App.Screen;
        float pixelsPerUnit = screen.Height / (2f * HalfHeight);
        var centre = Transform.WorldPosition;
        return new Vector2(
            screen.Width / 2f + (worldPoint.X - centre.X) * pixelsPerUnit,
            screen.Height / 2f + (worldPoint.Y - centre.Y) * pixelsPerUnit);
    }
}
