using System.Numerics;

namespace Pawnstorm.Engine.World;

/// <summary>A texture with a size in world units (its pixels divided by <see cref="PixelsPerUnit"/>), centred on its pivot.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units before any scaling of the object that shows it.</summary>
    public Vector2 Size => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);

    /// <summary>Half the size: the extents of the sprite's own bounds.</summary>
    public Vector2 Extents => Size / 2f;

    public override string ToString() => Name;
}
