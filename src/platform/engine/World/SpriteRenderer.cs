namespace Pawnstorm.Engine.World;

/// <summary>Draws a sprite at its object's place in the world, through the main camera.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;

    /// <summary>Higher orders draw later, over lower ones; equal orders draw in hierarchy order.</summary>
    public int sortingOrder { get; set; }

    public bool enabled { get; set; } = true;
}
