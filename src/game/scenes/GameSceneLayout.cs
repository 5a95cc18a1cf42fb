using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Match;
using static Pawnstorm.Game.Scenes.Widgets;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// Where the "Game" scene's parts go for the canvas's shape. On the portrait canvas the board fills the middle and
/// the panels sit above and below it. On a wide canvas the board takes the canvas's height (less a margin) and a
/// column beside it holds the coins and the pause button, the opponent's panel above the own one, and the message
/// band; the two are centred together. Canvas units throughout, y up.
/// </summary>
public readonly record struct GameSceneGeometry(Vector2 Canvas, float BoardSide, float BoardCentreX, float ColumnCentreX, float ColumnTop, float ColumnBottom)
{
    public const float Margin = 60f, Gap = 60f, ColumnWidth = 960f;

    /// <summary>The wide layout for a canvas of that size.</summary>
    public static GameSceneGeometry Wide(Vector2 canvas)
    {
        float side = MathF.Min(canvas.Y - 2 * Margin, canvas.X - 2 * Margin - Gap - ColumnWidth);
        float left = (canvas.X - (side + Gap + ColumnWidth)) / 2f;
        return new GameSceneGeometry(canvas, side, left + side / 2f, left + side + Gap + ColumnWidth / 2f,
            (canvas.Y + side) / 2f, (canvas.Y - side) / 2f);
    }

    /// <summary>Half the camera's height in world units that shows the board <see cref="BoardSide"/> tall.</summary>
    public float CameraHalfHeight => GameScene.CellSize * 8f * Canvas.Y / BoardSide / 2f;

    /// <summary>The camera's position that puts the board's centre at <see cref="BoardCentreX"/>.</summary>
    public float CameraX => (Canvas.X / 2f - BoardCentreX) * (2f * CameraHalfHeight / Canvas.Y);

    /// <summary>The centre height of the top panel, and of the bottom one.</summary>
    public float TopPanelY => ColumnTop - TopRowHeight - Gap - GameScreens.PanelSize.Y / 2f;
    public float BottomPanelY => ColumnBottom + GameScreens.PanelSize.Y / 2f;

    /// <summary>The row of the coins and the pause button at the top of the column: its centre height.</summary>
    public float TopRowY => ColumnTop - TopRowHeight / 2f;

    private const float TopRowHeight = 140f;
}

/// <summary>
/// Keeps the "Game" scene laid out for the canvas's shape: when the window turns from tall to wide or back, the board
/// and the panels move at once, before the frame is drawn, and nothing of the game changes. Which panel is on top
/// (the Black player's device turns them) is read from the panels as they stand, so the turn survives the change.
/// </summary>
public sealed class GameSceneLayout : Behaviour, IMatchLayout
{
    public Camera? camera;
    public UiRect? blackPanel, whitePanel, coins, pause, messageBand;

    private Vector2 laidOutFor;

    // Laid out as the scene starts, so that its very first frame shows (and reports) the board where it belongs.
    protected override void OnEnabled() => LayOut();

    protected override void OnFrame()
    {
        if (App.CanvasReferenceSize != laidOutFor) LayOut();
    }

    /// <summary>Places everything for the present canvas.</summary>
    public void LayOut()
    {
        laidOutFor = App.CanvasReferenceSize;
        bool wide = App.IsLandscape;
        var g = GameSceneGeometry.Wide(laidOutFor);
        if (camera is not null)
        {
            camera.HalfHeight = wide ? g.CameraHalfHeight : MainCamera.OrthographicSize;
            camera.Transform.LocalPosition = wide ? new Vector3(g.CameraX, 0f, 0f) : Vector3.Zero;
        }
        foreach (var panel in new[] { blackPanel, whitePanel })
        {
            if (panel is null) continue;
            bool top = panel.AnchorMin.Y > 0.5f;
            if (wide)
            {
                panel.SetAnchors(new Vector2(0f, top ? 1f : 0f));
                panel.Pivot = new Vector2(0.5f, 0.5f);
                panel.AnchoredPosition = new Vector2(g.ColumnCentreX, top ? g.TopPanelY - laidOutFor.Y : g.BottomPanelY);
            }
            else
            {
                Pin(panel, new Vector2(0.5f, top ? 1f : 0f));
                panel.AnchoredPosition = new Vector2(0f, top ? -GameScreens.PanelInset : GameScreens.PanelInset);
            }
        }
        if (coins is not null)
        {
            Pin(coins, new Vector2(0f, 1f));
            coins.AnchoredPosition = wide
                ? new Vector2(g.ColumnCentreX - GameSceneGeometry.ColumnWidth / 2f, g.TopRowY + coins.SizeOffset.Y / 2f - laidOutFor.Y)
                : GameScreens.CoinsPosition;
        }
        if (pause is not null)
        {
            Pin(pause, new Vector2(wide ? 0f : 1f, 1f));
            pause.AnchoredPosition = wide
                ? new Vector2(g.ColumnCentreX + GameSceneGeometry.ColumnWidth / 2f, g.TopRowY + pause.SizeOffset.Y / 2f - laidOutFor.Y)
                : GameScreens.PausePosition;
            if (wide) pause.Pivot = new Vector2(1f, 1f);
        }
        if (messageBand is not null) GameScreens.PlaceMessageBand(messageBand, overTopPanel: messageBand.AnchorMin.Y > 0.75f);
    }

    void IMatchLayout.PlaceMessageBand(UiRect band, bool overTopPanel) => GameScreens.PlaceMessageBand(band, overTopPanel);

    void IMatchLayout.LayOutPanel(UiRect clockHolder, UiRect? avatar, UiRect? name, UiRect? seconds)
        => GameScreens.LayOutPanel(clockHolder, avatar, name, seconds);
}
