using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Scenes;

/// <summary>Small builders for the screens' user-interface objects, drawn with the art kit.</summary>
public static class Widgets
{
    /// <summary>A rectangle without a picture, at a position from its parent's centre.</summary>
    public static Entity Group(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var o = Entity.CreateUi(name, parent);
        o.UiRect.SizeOffset = size;
        o.UiRect.AnchoredPosition = position;
        return o;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static Entity Fill(string name, Transform parent)
    {
        var o = Entity.CreateUi(name, parent);
        o.UiRect.Stretch();
        return o;
    }

    /// <summary>An image of a named kit picture (or a plain colour when the name is null).</summary>
    public static Image Image(string name, Transform parent, string? sprite, Vector2 size, Vector2 position = default, Color? color = null)
    {
        var image = Group(name, parent, size, position).AddComponent<Image>();
        if (sprite is not null) image.Sprite = Kit(sprite);
        if (color is { } c) image.Color = c;
        return image;
    }

    /// <summary>A text label that takes no presses; a name's label shortens it with an ellipsis (<see cref="TextOverflow"/>).</summary>
    public static Label Label(string name, Transform parent, string text, int size, Vector2 box, Vector2 position = default,
        TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null, bool bold = false,
        TextOverflow overflow = TextOverflow.Wrap)
    {
        var label = Group(name, parent, box, position).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color ?? Palette.Text;
        label.IsBold = bold;
        label.Overflow = overflow;
        return label;
    }

    /// <summary>A button of a kit picture with a caption or an icon, running the action when clicked.</summary>
    public static Button Button(string name, Transform parent, string sprite, Vector2 size, Vector2 position, Action onClick,
        string? caption = null, string? icon = null)
    {
        var image = Image(name, parent, sprite, size, position);
        var button = image.Entity.AddComponent<Button>();
        button.Clicked += onClick;
        if (caption is not null)
            Label(name + "Text", image.Transform, caption, Palette.ButtonSize, size, bold: true);
        if (icon is not null)
        {
            var glyph = Image(name + "Icon", image.Transform, icon, new Vector2(size.Y * 0.6f, size.Y * 0.6f));
            glyph.IsHitTarget = false;
        }
        return button;
    }

    /// <summary>Anchors a rectangle to a point of its parent (0 to 1 on each axis) and sets the pivot alike.</summary>
    public static void Pin(UiRect rect, Vector2 point)
    {
        rect.SetAnchors(point);
        rect.Pivot = point;
    }

    /// <summary>A picture of the art kit by name.</summary>
    public static Sprite Kit(string name)
        => ArtSet.Shared.FindSprite(name) ?? throw new InvalidOperationException($"The art kit has no picture named \"{name}\".");
}
