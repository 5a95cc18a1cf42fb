using Pawnstorm.Engine;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Chess;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>What the player sees of the board on the current App's screen.</summary>
public static class BoardView
{
    /// <summary>Whether the message band, open at its full height, hides any part of the board's rows on the screen.</summary>
    public static bool MessageBandCoversTheBoard()
    {
        var app = App.Current;
        var band = Entity.FindActive("MessageScreen")!.UiRect;
        float bandMiddle = app.Ui.ScreenPointOf(band).Y, bandHalf = band.Size.Y * app.Ui.CanvasScale / 2f;
        var camera = Camera.Main!;
        var board = Board.Instance;
        float first = camera.WorldToScreen(board.GetCell(0, 0).cellObject.WorldPosition).Y;
        float last = camera.WorldToScreen(board.GetCell(0, 7).cellObject.WorldPosition).Y;
        float halfCell = MathF.Abs(last - first) / 14f;
        float boardTop = MathF.Min(first, last) - halfCell, boardBottom = MathF.Max(first, last) + halfCell;
        return bandMiddle - bandHalf < boardBottom && bandMiddle + bandHalf > boardTop;
    }
}
