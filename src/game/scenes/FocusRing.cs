using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// Shows the keyboard's focus (<see cref="UiSystem.ShownFocus"/>) as a gold outline around the focused button or
/// field. The outline hangs below the widget as its last child, so it draws over the widget and follows it as it
/// moves or scales, and it takes no presses. One per scene.
/// </summary>
public sealed class FocusRing : Behaviour
{
    private Image? ring;
    private Behaviour? around;
    private Vector2 aroundSize;

    /// <summary>The widget the ring is drawn around now, or null while it is hidden.</summary>
    public Behaviour? Around => ring is { IsAlive: true } r && r.Entity.IsActiveSelf ? around : null;

    /// <summary>Adds the ring to the scene being built.</summary>
    public static FocusRing Create() => new Entity("FocusRing").AddComponent<FocusRing>();

    protected override void OnAfterAnimations()
    {
        var widget = App.Ui.ShownFocus;
        if (widget is null)
        {
            if (ring is { IsAlive: true } shown && shown.Entity.IsActiveSelf) shown.Entity.SetActive(false);
            return;
        }
        // The ring goes with a widget that is destroyed; a new one is made for the next.
        if (ring is not { IsAlive: true }) ring = MakeRing(widget.Transform);
        var rect = ring.UiRect;
        var size = ((UiRect)widget.Transform).Size;
        if (widget != around || rect.Parent != widget.Transform || size != aroundSize)
        {
            rect.SetParent(widget.Transform);
            rect.SetAsLastSibling();
            rect.Stretch();
            rect.SizeOffset = new Vector2(2 * FocusRingArt.Gap);
            ring.Sprite = FocusRingArt.For((int)MathF.Round(size.X), (int)MathF.Round(size.Y));
            around = widget;
            aroundSize = size;
        }
        if (!ring.Entity.IsActiveSelf) ring.Entity.SetActive(true);
    }

    private static Image MakeRing(Transform parent)
    {
        var image = Entity.CreateUi("FocusRingOutline", parent).AddComponent<Image>();
        image.IsHitTarget = false;
        return image;
    }
}
