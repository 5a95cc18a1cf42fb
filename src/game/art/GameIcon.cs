using System.Numerics;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art.Drawing;

namespace Pawnstorm.Game.Art;

/// <summary>The game's icon, for the window and the desktop's menus: a white pawn on a board square with rounded corners.</summary>
public static class GameIcon
{
    /// <summary>The sizes desktops look for, in pixels.</summary>
    public static readonly int[] StandardSizes = [16, 24, 32, 48, 64, 128, 256];

    private const float PawnShare = 0.80f; // of the icon's side

    /// <summary>The icon drawn at a size in pixels.</summary>
    public static Texture Draw(int size)
    {
        if (size < 8 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon is 8 to 1024 pixels.");
        // The canvas's unit is the pawn's box; the icon leaves a margin around it on every side.
        var canvas = new Canvas(size, size, size * PawnShare);
        float margin = (1 - PawnShare) / 2 / PawnShare;
        float lo = 0, hi = 1 + 2 * margin, mid = hi / 2;
        var tile = Shape.RoundedRect(lo, lo, hi, hi, 0.2f / PawnShare);
        canvas.Fill(tile, Palette.DarkSquare);
        // Two light quarters make the tile read as a piece of board, even at 16 pixels.
        canvas.Fill(Shape.Intersect(tile, Shape.Union(Shape.RoundedRect(lo, lo, mid, mid), Shape.RoundedRect(mid, mid, hi, hi))), Palette.LightSquare);
        canvas.Fill(tile.Edge(0.05f), Palette.Shadow, 0.35f);
        PieceArt.Paint(canvas, 0, white: true, new Vector2(margin, margin + 0.02f));
        return canvas.ToTexture();
    }
}
