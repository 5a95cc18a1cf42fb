using System.Numerics;

namespace Pawnstorm.Engine.UI;

/// <summary>
/// The root of a user-interface tree: a rectangle of the App's <see cref="App.CanvasReferenceSize"/> whose lower
/// left corner is the canvas origin. Canvases draw over the world, in ascending <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int sortingOrder;

    /// <summary>Canvases draw in ascending order of this number.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            if (IsAlive) App.Objects.TreeChanged();
        }
    }

    protected override void OnCreated()
    {
        if (Transform is UiRect rect)
        {
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeOffset = App.CanvasReferenceSize;
        }
    }

    /// <summary>Makes a root canvas object in the active scene.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var o = Entity.CreateUi(name);
        var rect = o.UiRect;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeOffset = o.App.CanvasReferenceSize;
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }
}
