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
    public static Camera? Main
    {
        get
        {
            var scenes = App.Current.Scenes;
            for (int i = 0; i < scenes.LoadedRootCount; i++)
            {
                var found = FindMain(scenes.LoadedRoot(i).Transform);
                if (found is not null) return found;
            }
            return null;
        }
    }

    private static Camera? FindMain(Transform t)
    {
        var o = t.Entity;
        if (!o.IsActiveSelf || o.IsDestroyed) return null;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Camera { IsMain: true, IsDestroyed: false } camera) return camera;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindMain(children[i]);
            if (found is not null) return found;
        }
        return null;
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
