namespace Pawnstorm.Engine.World;

/// <summary>Draws a sprite at its object's place in the world, through the main camera.</summary>
public sealed class SpriteView : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders draw later, over lower ones; equal orders draw in hierarchy order.</summary>
    public int SortingOrder { get; set; }

    public bool IsEnabled { get; set; } = true;
}
