namespace Pawnstorm.Engine;

/// <summary>
/// The game's view in pixels. On the desktop this is the portrait area the host fits into its window, so its
/// aspect follows the reference canvas; headless it is whatever the test sets.
/// </summary>
public sealed class Screen
{
    public Screen(int width, int height) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a positive size.");
        bool changed = width != Width || height != Height;
        Width = width;
        Height = height;
        if (changed) Resized?.Invoke();
    }

    /// <summary>Told of every change of size, after it.</summary>
    internal Action? Resized { get; set; }
}
