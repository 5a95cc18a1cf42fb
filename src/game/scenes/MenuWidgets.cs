using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using static Pawnstorm.Game.Scenes.Widgets;

namespace Pawnstorm.Game.Scenes;

/// <summary>The menu's composite widgets, made of <see cref="Widgets"/>: dimmed screens, wide buttons with an icon, text fields.</summary>
public static class MenuWidgets
{
    /// <summary>A full-view screen with a dimmed backdrop that takes every press meant for what lies below.</summary>
    public static Entity DimScreen(string name, Transform parent)
    {
        var o = Fill(name, parent);
        o.AddComponent<Image>().Sprite = Kit("dim");
        return o;
    }

    /// <summary>
    /// A wide button: its face, an icon at the left when given, and its caption (named <paramref name="name"/> +
    /// "Text", which is returned).
    /// </summary>
    public static Label WideButton(string name, Transform parent, string face, Vector2 size, Vector2 position, string caption,
        Action onClick, string? icon = null)
    {
        var button = Button(name, parent, face, size, position, onClick);
        float iconSize = MathF.Min(size.Y * 0.5f, 80f);
        float shift = 0f;
        if (icon is not null)
        {
            var glyph = Image(name + "Icon", button.Transform, icon, new Vector2(iconSize, iconSize),
                new Vector2(-size.X / 2f + size.Y * 0.55f, 4f), Palette.Text);
            glyph.IsHitTarget = false;
            shift = iconSize * 0.45f;
        }
        var label = Label(name + "Text", button.Transform, caption, Palette.ButtonSize, new Vector2(size.X - 40f - 2f * shift, size.Y),
            new Vector2(shift, 4f), bold: true);
        return label;
    }

    /// <summary>
    /// A one-line text field with a placeholder, holding at most <paramref name="limit"/> UTF-16 units, with a counter
    /// at its right end that turns gold when the field is full.
    /// </summary>
    public static InputField Field(string name, Transform parent, Vector2 position, string placeholder, int limit)
    {
        var face = Image(name, parent, "field", new Vector2(720f, 128f), position);
        var field = face.Entity.AddComponent<InputField>();
        field.CharacterLimit = limit;
        // The text keeps clear of the counter on both sides, so it stays centred in the field.
        field.TextLabel = Label(name + "Text", face.Transform, "", Palette.BodySize, new Vector2(480f, 128f), overflow: TextOverflow.Ellipsis);
        field.Placeholder = Label(name + "Placeholder", face.Transform, placeholder, Palette.BodySize, new Vector2(480f, 128f),
            color: Palette.TextMuted);
        field.CounterLabel = Label(name + "Counter", face.Transform, "", Palette.CaptionSize, new Vector2(110f, 128f), new Vector2(290f, 0f),
            TextAlignment.MiddleRight);
        field.CounterColor = Palette.TextMuted;
        field.FullCounterColor = Palette.Gold;
        field.Text = "";
        return field;
    }

    /// <summary>A picture that takes no presses.</summary>
    public static Image Picture(string name, Transform parent, string sprite, Vector2 size, Vector2 position = default, Color? color = null)
    {
        var image = Image(name, parent, sprite, size, position, color);
        image.IsHitTarget = false;
        return image;
    }

    /// <summary>A picture that takes no presses, of a sprite given directly.</summary>
    public static Image Picture(string name, Transform parent, Sprite sprite, Vector2 size, Vector2 position = default)
    {
        var image = Image(name, parent, null, size, position);
        image.Sprite = sprite;
        image.IsHitTarget = false;
        return image;
    }
}
