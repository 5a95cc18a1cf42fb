using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Menu;
using static Pawnstorm.Game.Scenes.MenuWidgets;
using static Pawnstorm.Game.Scenes.Widgets;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// Builds the picture of a <see cref="RuleDiagram"/> from the board's own art: its squares, pieces, markers and
/// cell aids, at the sizes a match shows them relative to a cell, with White's side at the bottom.
/// </summary>
public static class RulePicture
{
    /// <summary>The largest size a picture takes, in canvas units.</summary>
    public static readonly Vector2 MaxSize = new(560f, 440f);

    /// <summary>Builds the picture under the parent, centred on the position; cells are named "row-column".</summary>
    public static Entity Build(string name, Transform parent, RuleDiagram diagram, Vector2 position)
    {
        float cell = MathF.Floor(MathF.Min(MaxSize.X / diagram.Columns, MaxSize.Y / diagram.Rows));
        var size = new Vector2(cell * diagram.Columns, cell * diagram.Rows);
        var frame = Image(name, parent, null, size + new Vector2(16f, 16f), position, Palette.Border);
        frame.IsHitTarget = false;
        var art = ArtSet.Shared;
        for (int row = 0; row < diagram.Rows; row++)
            for (int column = 0; column < diagram.Columns; column++)
            {
                int x = diagram.Left + column, y = diagram.Top + row;
                var at = new Vector2((column + 0.5f) * cell - size.X / 2f, size.Y / 2f - (row + 0.5f) * cell);
                var square = Picture($"{y}-{x}", frame.Transform, (x + y) % 2 == 0 ? art.LightSquare : art.DarkSquare, new Vector2(cell), at);
                Cell(square.Transform, diagram, x, y, cell, art);
            }
        if (diagram.ShowsTimer) Clock(frame.Transform, size, cell);
        return frame.Entity;
    }

    private static void Cell(Transform square, RuleDiagram diagram, int x, int y, float cell, ArtSet art)
    {
        var mark = diagram.MarkAt(x, y);
        // Under the piece, as on the board: the tints and the glow.
        switch (mark)
        {
            case RuleDiagram.Mark.LastMove: Tint(square, "LastMove", art.CellTint, Palette.LastMoveTint, cell); break;
            case RuleDiagram.Mark.Selected: Tint(square, "Selected", art.CellTint, Palette.SelectedTint, cell); break;
            case RuleDiagram.Mark.Check: Tint(square, "Check", art.CheckGlow, Color.White, cell); break;
        }
        if (diagram.Pieces[x + 8 * y] is { } piece)
        {
            var set = piece.Color == Piece.PieceColor.WHITE ? art.WhitePieces : art.BlackPieces;
            Picture("Piece", square, set[(int)piece.Type], new Vector2(cell * PieceArtShare));
        }
        // Over the piece: the markers.
        switch (mark)
        {
            case RuleDiagram.Mark.Quiet: Picture("Quiet", square, art.TargetMarker, new Vector2(cell * MarkerShare)); break;
            case RuleDiagram.Mark.Capture: Picture("Capture", square, art.CaptureMarker, new Vector2(cell)); break;
            case RuleDiagram.Mark.Refused:
                Picture("Refused", square, "icon-close", new Vector2(cell * 0.7f), color: Palette.Danger);
                break;
        }
    }

    // The shares of a cell that a piece image and a quiet marker take on the board (1.05 and 0.4 x 1.9 of 1.2).
    private const float PieceArtShare = 1.05f / 1.2f;
    private const float MarkerShare = 0.4f * 1.9f / 1.2f;

    private static void Tint(Transform square, string name, Sprite sprite, Color color, float cell)
    {
        var image = Picture(name, square, sprite, new Vector2(cell));
        image.Color = color;
    }

    // A clock face in the picture's upper right corner: a dark disc with the gold share of a turn still left.
    private static void Clock(Transform frame, Vector2 size, float cell)
    {
        var disc = Picture("Clock", frame, "shape-circle", new Vector2(cell * 0.9f), new Vector2(size.X / 2f - cell * 0.5f, size.Y / 2f - cell * 0.5f),
            Palette.Shadow.WithAlpha(0.85f));
        var left = Picture("ClockLeft", disc.Transform, "shape-circle", new Vector2(cell * 0.74f), color: Palette.Gold);
        left.FillMethod = FillMethod.Radial360;
        left.FillAmount = 0.3f;
    }
}
