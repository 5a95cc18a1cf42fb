using System.Numerics;

namespace Pawnstorm.Engine.UI;

/// <summary>
/// The root of a user-interface tree: a rectangle of the reference size (1080 by 1920, portrait) whose lower left
/// corner is the canvas origin. Canvases draw over the world, in ascending <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(1080f, 1920f);

    public int SortingOrder { get; set; }

    protected override void OnCreated()
    {
        if (Transform is UiRect rect)
        {
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeOffset = ReferenceSize;
        }
    }

    /// <summary>Makes a root canvas object in the active scene.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var o = Entity.CreateUi(name);
        var rect = o.UiRect;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeOffset = ReferenceSize;
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }
}
