using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art.Drawing;

namespace Pawnstorm.Game.Art;

/// <summary>Draws the board's two squares and the marker shown on a selected piece's targets.</summary>
internal static class BoardArt
{
    /// <summary>World size of one board cell.</summary>
    public const float CellSize = 1.2f;

    /// <summary>World width of the marker image (the game shows it scaled up).</summary>
    public const float MarkerWorldSize = 0.4f;

    // A square is one flat colour, which looks the same from a small texture at any size.
    private const int SquarePixels = 16;
    private const int MarkerPixels = 160;

    public static Sprite Square(string name, Color colour)
    {
        var canvas = new Canvas(SquarePixels, SquarePixels, SquarePixels);
        canvas.Fill(Shape.RoundedRect(-1, -1, 2, 2), colour);
        return new Sprite(name, canvas.ToTexture(), SquarePixels / CellSize);
    }

    /// <summary>A calm ring with a soft dot inside: it reads on both squares and around a piece that can be taken.</summary>
    public static Sprite Marker()
    {
        var canvas = new Canvas(MarkerPixels, MarkerPixels, MarkerPixels);
        var ring = Shape.Circle(0.5f, 0.5f, 0.4f).Edge(0.085f);
        // A pale rim keeps the dark ring visible over a black piece.
        canvas.Fill(ring.Inflate(0.025f), Color.White, 0.5f);
        canvas.Fill(ring, Palette.Marker, 0.8f);
        canvas.Fill(Shape.Circle(0.5f, 0.5f, 0.15f), Palette.Marker, 0.5f);
        return new Sprite("target-marker", canvas.ToTexture(), MarkerPixels / MarkerWorldSize);
    }
}
