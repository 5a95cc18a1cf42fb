using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;
using static Pawnstorm.Game.Scenes.Widgets;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// The promotion picker of the "Game" scene: a dimmed screen that covers the board, and a panel with one row of
/// choices per colour (queen, bishop, knight, rook). Each choice button is named "SelectPiece" + colour + type + "Btn".
/// </summary>
public static class PromotionPicker
{
    private static readonly Piece.PieceType[] Choices =
        { Piece.PieceType.QUEEN, Piece.PieceType.BISHOP, Piece.PieceType.KNIGHT, Piece.PieceType.ROOK };

    /// <summary>Builds the picker, hidden, and hands its parts to the match controller.</summary>
    public static void Build(GameController match, Transform canvas)
    {
        // The dimmed backdrop takes every press, so the board gets none while the picker is open.
        var screen = Fill("SelectPieceScreen", canvas);
        screen.AddComponent<Image>().Sprite = Kit("dim");

        var panel = Image("SelectPiecePanel", screen.Transform, "panel-dialog", new Vector2(960f, 480f)).Entity;
        Label("SelectPieceTitle", panel.Transform, "Promote your pawn", Palette.HeadingSize, new Vector2(860f, 90f), new Vector2(0f, 150f),
            bold: true);

        var art = ArtSet.Shared;
        match.selectPieceWhiteParent = Row(panel, "SelectPieceWhiteParent", Piece.PieceColor.WHITE, art.WhitePieces);
        match.selectPieceBlackParent = Row(panel, "SelectPieceBlackParent", Piece.PieceColor.BLACK, art.BlackPieces);
        match.selectPieceScreen = screen;
        match.selectPiecePanel = panel;
        screen.SetActive(false);
    }

    // Four round buttons, each with its piece standing in it and the piece's name under it.
    private static Entity Row(Entity panel, string name, Piece.PieceColor color, Sprite[] sprites)
    {
        var row = Fill(name, panel.Transform);
        for (int i = 0; i < Choices.Length; i++)
        {
            var type = Choices[i];
            var buttonName = $"SelectPiece{Title(color)}{Title(type)}Btn";
            var position = new Vector2(-330f + 220f * i, -30f);
            var button = Button(buttonName, row.Transform, "button-round", new Vector2(190f, 190f), position,
                () => GameController.Instance.SelectPieceSelected((int)type));
            var piece = Image(buttonName + "Piece", button.Transform, null, new Vector2(170f, 170f), new Vector2(0f, 6f));
            piece.Sprite = sprites[(int)type];
            piece.IsHitTarget = false;
            Label(buttonName + "Text", row.Transform, Title(type), Palette.CaptionSize, new Vector2(210f, 50f), position + new Vector2(0f, -130f),
                color: Palette.TextMuted);
        }
        return row;
    }

    private static string Title<T>(T value) where T : Enum
    {
        var s = value.ToString().ToLowerInvariant();
        return char.ToUpperInvariant(s[0]) + s[1..];
    }
}
