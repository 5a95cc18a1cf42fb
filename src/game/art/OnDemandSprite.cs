using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Art;

/// <summary>
/// A picture handed out the first time it is asked for, once, whichever thread asks first; later asks get the same
/// sprite. Its pixels are painted only when they are first read (a host uploading what a frame shows).
/// </summary>
internal sealed class OnDemandSprite
{
    private readonly Lazy<Sprite> sprite;

    public OnDemandSprite(string name, Func<Sprite> draw)
    {
        Name = name;
        sprite = new Lazy<Sprite>(draw, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>Whether the picture has been drawn.</summary>
    public bool IsMade => sprite.IsValueCreated;

    /// <summary>The picture, drawn now if it was not yet.</summary>
    public Sprite Value => sprite.Value;

    /// <summary>
    /// A sprite of a known pixel size whose pixels <paramref name="draw"/> makes the first time they are read: a
    /// screen built but not shown yet costs no drawing.
    /// </summary>
    public static Sprite Deferred(string name, int width, int height, float pixelsPerUnit, Func<Sprite> draw)
        => new(name, new Texture(width, height, () => draw().Texture.Pixels), pixelsPerUnit);

    /// <summary>All the pictures, those not yet drawn drawn side by side; in the order given.</summary>
    public static Sprite[] MakeAll(IReadOnlyList<OnDemandSprite> slots)
    {
        var result = new Sprite[slots.Count];
        Parallel.For(0, slots.Count, i => result[i] = slots[i].Value);
        return result;
    }
}
