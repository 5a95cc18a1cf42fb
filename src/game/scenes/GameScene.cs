using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Match.Aids;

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

    /// <summary>Draw orders in the world: squares, then the cell aids, then pieces, then target markers.</summary>
    public const int SquareOrder = 0, AidOrder = 1, PieceOrder = 2, MarkerOrder = 3;

    /// <summary>Builds the scene with the starting position.</summary>
    public static void Build(App app) => Build(app, BoardLayout.Standard);

    /// <summary>Builds the scene with the pieces of the layout.</summary>
    public static void Build(App app, BoardLayout layout)
    {
        // Started straight into the "Game" scene, the game is one against the computer.
        PersistentObject.Ensure()?.GetComponent<Network.NetworkController>()!.SetGameType(Network.NetworkController.GameType.OFFLINE);

        var camera = MainCamera.Create();

        var art = ArtSet.Shared;
        var boardObject = new Entity("Board") { Layer = BoardLayer };
        var board = boardObject.AddComponent<Board>();
        board.whitePieceSprites = art.WhitePieces;
        board.blackPieceSprites = art.BlackPieces;
        for (int index = 0; index < 64; index++) BuildCell(boardObject.Transform, index, layout[index], art);
        board.aids = BoardAids.Create(boardObject, AidOrder);

        var matchObject = new Entity("GameController");
        matchObject.AddComponent<Session.SharedObject>().AllowStateAuthorityRequest = true;
        var match = matchObject.AddComponent<GameController>();
        matchObject.AddComponent<MoveList>();
        match.layerMask = Colliders.LayerMask(BoardLayer);
        match.indicatorTemplate = Templates.Indicator;
        match.board = boardObject;
        board.host = match;
        GameScreens.Build(match).camera = camera;
        FocusRing.Create();

        var bot = new Entity("Bot").AddComponent<BotController>();
        bot.botColor = Piece.PieceColor.BLACK;
        bot.searchDepth = 3;
        bot.moveDelay = 0.5f;
        bot.level = BotLevels.Stored(app.Preferences);
        bot.host = match;
    }

    /// <summary>World position of the centre of cell (x, y) while the board is not turned.</summary>
    public static Vector3 CellPosition(int x, int y) => new((x - 3.5f) * CellSize, (3.5f - y) * CellSize, 0f);

    private static void BuildCell(Transform board, int index, (Piece.PieceColor Color, Piece.PieceType Type)? content, ArtSet art)
    {
        int x = index % 8, y = index / 8;
        var cell = new Entity($"{y}-{x}", board) { Layer = BoardLayer };
        cell.Transform.LocalPosition = CellPosition(x, y);
        var square = cell.AddComponent<SpriteView>();
        square.Sprite = (x + y) % 2 == 0 ? art.LightSquare : art.DarkSquare;
        square.SortingOrder = SquareOrder;
        cell.AddComponent<BoxCollider>().Size = new Vector2(CellSize, CellSize);

        if (content is not { } c) return;
        var pieceObject = new Entity($"{c.Color} {c.Type}", cell.Transform);
        var image = pieceObject.AddComponent<SpriteView>();
        image.Sprite = (c.Color == Piece.PieceColor.WHITE ? art.WhitePieces : art.BlackPieces)[(int)c.Type];
        image.SortingOrder = PieceOrder;
        var piece = pieceObject.AddComponent<Piece>();
        piece.pieceColor = c.Color;
        piece.pieceType = c.Type;
    }
}
