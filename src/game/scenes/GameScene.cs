using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// Builds the "Game" scene: the camera, the board with its 64 cells and the pieces on them, the match
/// controller with the promotion picker, and the bot. Row 0 is at the top, so White (rows 6 and 7) faces the
/// White player at the bottom while the board is not turned.
/// </summary>
public static class GameScene
{
    /// <summary>The layer of the cells' colliders; nothing else is on it.</summary>
    public const int BoardLayer = 8;

    /// <summary>Width of one cell in world units.</summary>
    public const float CellSize = 1.2f;

    /// <summary>Draw orders in the world: squares, then pieces, then target markers.</summary>
    public const int SquareOrder = 0, PieceOrder = 1, MarkerOrder = 2;

    /// <summary>Builds the scene with the starting position.</summary>
    public static void Build(App app) => Build(app, BoardLayout.Standard);

    /// <summary>Builds the scene with the pieces of the layout.</summary>
    public static void Build(App app, BoardLayout layout)
    {
        // Started straight into the "Game" scene, the game is one against the computer.
        PersistentObject.Ensure()?.GetComponent<Network.NetworkController>()!.SetGameType(Network.NetworkController.GameType.OFFLINE);

        MainCamera.Create();

        var art = ArtSet.Shared;
        var boardObject = new GameObject("Board") { layer = BoardLayer };
        var board = boardObject.AddComponent<Board>();
        board.whitePieceSprites = art.WhitePieces;
        board.blackPieceSprites = art.BlackPieces;
        for (int index = 0; index < 64; index++) BuildCell(boardObject.transform, index, layout[index], art);

        var matchObject = new GameObject("GameController");
        matchObject.AddComponent<Session.NetworkObject>().AllowStateAuthorityRequest = true;
        var match = matchObject.AddComponent<GameController>();
        match.layerMask = Physics2D.LayerMask(BoardLayer);
        match.indicatorTemplate = Templates.Indicator;
        match.board = boardObject;
        GameScreens.Build(match);

        var bot = new GameObject("Bot").AddComponent<BotController>();
        bot.botColor = Piece.PieceColor.BLACK;
        bot.searchDepth = 3;
        bot.moveDelay = 0.5f;
    }

    /// <summary>World position of the centre of cell (x, y) while the board is not turned.</summary>
    public static Vector3 CellPosition(int x, int y) => new((x - 3.5f) * CellSize, (3.5f - y) * CellSize, 0f);

    private static void BuildCell(Transform board, int index, (Piece.PieceColor Color, Piece.PieceType Type)? content, ArtSet art)
    {
        int x = index % 8, y = index / 8;
        var cell = new GameObject($"{y}-{x}", board) { layer = BoardLayer };
        cell.transform.localPosition = CellPosition(x, y);
        var square = cell.AddComponent<SpriteRenderer>();
        square.sprite = (x + y) % 2 == 0 ? art.LightSquare : art.DarkSquare;
        square.sortingOrder = SquareOrder;
        cell.AddComponent<BoxCollider2D>().size = new Vector2(CellSize, CellSize);

        if (content is not { } c) return;
        var pieceObject = new GameObject($"{c.Color} {c.Type}", cell.transform);
        var image = pieceObject.AddComponent<SpriteRenderer>();
        image.sprite = (c.Color == Piece.PieceColor.WHITE ? art.WhitePieces : art.BlackPieces)[(int)c.Type];
        image.sortingOrder = PieceOrder;
        var piece = pieceObject.AddComponent<Piece>();
        piece.pieceColor = c.Color;
        piece.pieceType = c.Type;
    }
}
