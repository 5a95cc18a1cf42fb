using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// The promotion picker of the "Game" scene: a screen that covers the board, with one row of choices per colour
/// (queen, bishop, knight, rook). Each choice button is named "SelectPiece" + colour + type + "Btn".
/// </summary>
public static class PromotionPicker
{
    private static readonly Piece.PieceType[] Choices =
        { Piece.PieceType.QUEEN, Piece.PieceType.BISHOP, Piece.PieceType.KNIGHT, Piece.PieceType.ROOK };

    /// <summary>Builds the picker, hidden, and hands its parts to the match controller.</summary>
    public static void Build(GameController match, Transform canvas)
    {
        var screen = Entity.CreateUi("SelectPieceScreen", canvas);
        screen.UiRect.Stretch();
        // The dimmed backdrop takes every press, so the board gets none while the picker is open.
        screen.AddComponent<Image>().Color = Color.Rgb(0, 0, 0, 150);

        var panel = Entity.CreateUi("SelectPiecePanel", screen.Transform);
        panel.UiRect.SizeOffset = new Vector2(960f, 320f);
        panel.AddComponent<Image>().Color = Color.Rgb(0xF4, 0xEC, 0xDC);

        var art = ArtSet.Shared;
        match.selectPieceWhiteParent = Row(panel, "SelectPieceWhiteParent", Piece.PieceColor.WHITE, art.WhitePieces);
        match.selectPieceBlackParent = Row(panel, "SelectPieceBlackParent", Piece.PieceColor.BLACK, art.BlackPieces);
        match.selectPieceScreen = screen;
        match.selectPiecePanel = panel;
        screen.SetActive(false);
    }

    private static Entity Row(Entity panel, string name, Piece.PieceColor color, Sprite[] sprites)
    {
        var row = Entity.CreateUi(name, panel.Transform);
        row.UiRect.Stretch();
        for (int i = 0; i < Choices.Length; i++)
        {
            var type = Choices[i];
            var button = Entity.CreateUi($"SelectPiece{Title(color)}{Title(type)}Btn", row.Transform);
            button.UiRect.SizeOffset = new Vector2(200f, 200f);
            button.UiRect.AnchoredPosition = new Vector2(-330f + 220f * i, 0f);
            button.AddComponent<Image>().Sprite = sprites[(int)type];
            button.AddComponent<Button>().Clicked += () => GameController.Instance.SelectPieceSelected((int)type);
        }
        return row;
    }

    private static string Title<T>(T value) where T : Enum
    {
        var s = value.ToString().ToLowerInvariant();
        return char.ToUpperInvariant(s[0]) + s[1..];
    }
}
