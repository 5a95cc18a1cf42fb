using System.Numerics;

namespace Pawnstorm.Engine.UI;

/// <summary>
/// The root of a user-interface tree: a rectangle of the reference size (1080 by 1920, portrait) whose lower left
/// corner is the canvas origin. Canvases draw over the world, in ascending <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(1080f, 1920f);

    public int sortingOrder { get; set; }

    protected override void Awake()
    {
        if (transform is RectTransform rect)
        {
            rect.anchorMin = rect.anchorMax = Vector2.Zero;
            rect.pivot = Vector2.Zero;
            rect.anchoredPosition = Vector2.Zero;
            rect.sizeDelta = ReferenceSize;
        }
    }

    /// <summary>Makes a root canvas object in the active scene.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var o = GameObject.CreateUi(name);
        var rect = o.rectTransform;
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.sizeDelta = ReferenceSize;
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }
}
