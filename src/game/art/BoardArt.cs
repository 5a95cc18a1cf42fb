using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art.Drawing;

namespace Pawnstorm.Game.Art;

/// <summary>
/// Draws the board's two squares, the markers shown on a selected piece's targets (quiet moves and captures look
/// different), and the cell aids: a plain tint square (the selection and the last move, coloured by the view) and
/// the glow under a king in check.
/// </summary>
internal static class BoardArt
{
    /// <summary>World size of one board cell.</summary>
    public const float CellSize = 1.2f;

    /// <summary>World width of the marker image (the game shows it scaled up).</summary>
    public const float MarkerWorldSize = 0.4f;

    // A square is one flat colour, which looks the same from a small texture at any size.
    private const int SquarePixels = 16;
    private const int MarkerPixels = 160;
    private const int CapturePixels = 192;
    private const int GlowPixels = 128;

    /// <summary>The scale the game shows a target marker at; a capture marker drawn for it spans one cell.</summary>
    public const float MarkerScale = 1.9f;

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

    /// <summary>
    /// Four warm corners around the cell's edge: a capture target keeps the piece standing on it in full view, and
    /// reads as a different thing from the ring of a quiet move.
    /// </summary>
    public static Sprite CaptureMarker()
    {
        var canvas = new Canvas(CapturePixels, CapturePixels, CapturePixels);
        var corners = Shape.RoundedRect(0, 0, 1, 1).Minus(Shape.Circle(0.5f, 0.5f, 0.54f));
        canvas.Fill(corners, Palette.CaptureMarker, 0.85f);
        // The same pale rim as the quiet marker, along the inner edge only.
        canvas.Fill(Shape.Intersect(Shape.Circle(0.5f, 0.5f, 0.54f).Edge(0.03f), Shape.RoundedRect(0, 0, 1, 1)), Color.White, 0.45f);
        return new Sprite("capture-marker", canvas.ToTexture(), CapturePixels / (CellSize / MarkerScale));
    }

    /// <summary>A red glow, strongest in the middle, laid under a king that is attacked.</summary>
    public static Sprite CheckGlow()
    {
        var canvas = new Canvas(GlowPixels, GlowPixels, GlowPixels);
        canvas.Fill(Shape.Circle(0.5f, 0.5f, 0.5f),
            Paint.Radial(new System.Numerics.Vector2(0.5f, 0.5f), 0.5f, Palette.Check, Palette.Check.WithAlpha(0f)));
        // A firmer core reaches out past the piece standing on it.
        canvas.Fill(Shape.Circle(0.5f, 0.5f, 0.3f), Palette.Check, 0.55f, softness: 0.2f);
        return new Sprite("check-glow", canvas.ToTexture(), GlowPixels / CellSize);
    }
}
