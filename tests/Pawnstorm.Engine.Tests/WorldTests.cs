using System.Numerics;
using Pawnstorm.Engine.World;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class WorldTests
{
    private const int Cells = 6, Pieces = 7;

    // A board parent at (2, 1), turned half a turn, holding a cell on the cell layer and a piece above it.
    private static (AppDriver, GameObject Board, BoxCollider2D Cell, BoxCollider2D Piece) Board()
    {
        var d = new AppDriver();
        var (board, cell, piece) = d.Get(() =>
        {
            var b = new GameObject("Board");
            b.transform.position = new Vector3(2, 1, 0);
            b.transform.localAngle = 180;
            var c = new GameObject("0-0", b.transform) { layer = Cells };
            c.transform.localPosition = new Vector3(1, 0, 0);
            var cellBox = c.AddComponent<BoxCollider2D>();
            var p = new GameObject("Pawn", c.transform) { layer = Pieces };
            var pieceBox = p.AddComponent<BoxCollider2D>();
            pieceBox.size = new Vector2(0.5f, 0.5f);
            return (b, cellBox, pieceBox);
        });
        return (d, board, cell, piece);
    }

    [Theory]
    [InlineData(1.0f, 1.0f, -1, "piece-or-cell")]
    [InlineData(1.0f, 1.0f, 1 << Cells, "cell")]
    [InlineData(1.0f, 1.0f, 1 << Pieces, "piece")]
    [InlineData(1.4f, 1.0f, 1 << Pieces, "none")]
    [InlineData(1.4f, 1.0f, 1 << Cells, "cell")]
    [InlineData(3.0f, 1.0f, -1, "none")]
    [InlineData(1.0f, 1.0f, 0, "none")]
    public void OverlapPoint_FindsTheColliderUnderTheTurnedBoard_WithinTheLayerMask(float x, float y, int mask, string expected)
    {
        var (d, _, cell, piece) = Board();
        var hit = d.Get(() => d.App.Physics.OverlapPoint(new Vector2(x, y), mask));
        switch (expected)
        {
            case "none": Assert.Null(hit); break;
            case "cell": Assert.Same(cell, hit); break;
            case "piece": Assert.Same(piece, hit); break;
            default: Assert.True(hit == cell || hit == piece); break;
        }
    }

    [Fact]
    public void OverlapPoint_SkipsInactiveDisabledAndZeroScaledColliders()
    {
        var (d, board, cell, piece) = Board();
        var mask = Physics2D.LayerMask(Cells);
        d.Do(() => cell.enabled = false);
        Assert.Null(d.Get(() => d.App.Physics.OverlapPoint(new Vector2(1, 1), mask)));
        d.Do(() => { cell.enabled = true; cell.transform.localScale = Vector3.Zero; });
        Assert.Null(d.Get(() => d.App.Physics.OverlapPoint(new Vector2(2, 1), mask)));
        d.Do(() => { cell.transform.localScale = Vector3.One; board.SetActive(false); });
        Assert.Null(d.Get(() => d.App.Physics.OverlapPoint(new Vector2(1, 1), mask)));
    }

    [Fact]
    public void Layer_OutsideZeroToThirtyOne_IsRefused()
    {
        var d = new AppDriver();
        var o = d.Get(() => new GameObject("x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.layer = -1);
    }

    [Theory]
    [InlineData(1080, 1920, 540, 960, 0, 0)]
    [InlineData(1080, 1920, 0, 0, -5.4f, -9.6f)]
    [InlineData(1080, 1920, 1080, 1920, 5.4f, 9.6f)]
    [InlineData(540, 960, 270, 960, 0, 9.6f)]
    public void Camera_MapsScreenToWorldAndBack(int width, int height, float sx, float sy, float wx, float wy)
    {
        var d = new AppDriver(screenWidth: width, screenHeight: height);
        var camera = d.Get(() =>
        {
            var c = new GameObject("Main Camera").AddComponent<Camera>();
            c.orthographicSize = 9.6f;
            return c;
        });
        Assert.Same(camera, d.Get(() => Camera.main));

        var world = d.Get(() => camera.ScreenToWorldPoint(new Vector2(sx, sy)));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        var back = d.Get(() => camera.WorldToScreenPoint(world));
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void CameraMain_IgnoresInactiveAndNonMainCameras_AndSeesKeptObjects()
    {
        var d = new AppDriver();
        var (off, side, kept) = d.Get(() =>
        {
            var o = new GameObject("off").AddComponent<Camera>();
            o.gameObject.SetActive(false);
            var s = new GameObject("side").AddComponent<Camera>();
            s.isMain = false;
            var k = new GameObject("kept").AddComponent<Camera>();
            GameObject.DontDestroyOnLoad(k.gameObject);
            return (o, s, k);
        });
        Assert.Same(kept, d.Get(() => Camera.main));
    }

    [Fact]
    public void PressWorld_LandsOnTheColliderAtThatWorldPoint()
    {
        var (d, _, cell, _) = Board();
        d.Do(() => new GameObject("Main Camera").AddComponent<Camera>().orthographicSize = 9.6f);
        var hits = new List<BoxCollider2D?>();
        d.Do(() => new GameObject("input").AddComponent<PointerProbe>().Hits = hits);
        d.PressWorld(new Vector3(1.3f, 1.2f, 0));
        Assert.Equal(new BoxCollider2D?[] { cell }, hits);
    }

    private sealed class PointerProbe : Behaviour
    {
        public List<BoxCollider2D?> Hits = new();

        protected override void Update()
        {
            if (!App.Input.GetPrimaryButtonDown()) return;
            var world = Camera.main!.ScreenToWorldPoint(App.Input.pointerPosition);
            Hits.Add(App.Physics.Raycast(new Vector2(world.X, world.Y), Physics2D.LayerMask(Cells)));
        }
    }
}
