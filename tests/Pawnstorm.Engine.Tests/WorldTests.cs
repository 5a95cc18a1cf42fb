/*
 * Checks collider hit tests, layer limits and the camera's mapping between screen and world. Board
 * builds the turned parent, cell and piece that the collider tests share, while the camera tests
 * create their own entities. The last test joins both halves: PressWorld sends a pointer press,
 * and PointerProbe turns it back into a world point and looks up the collider during the frame.
 * Layers are bit positions in the mask given to HitTest, so zero matches nothing and -1 matches
 * every layer.
 */
using System.Numerics;
using Pawnstorm.Engine.World;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class WorldTests
{
    private const int Cells = 6, Pieces = 7;

    // A board parent at (2, 1), turned half a turn, holding a cell on the cell layer and a piece above it.
    private static (AppDriver, Entity Board, BoxCollider Cell, BoxCollider Piece) Board()
    {
        var d = new AppDriver();
        var (board, cell, piece) = d.Get(() =>
        {
            var b = new Entity("Board");
            b.Transform.WorldPosition = new Vector3(2, 1, 0);
            b.Transform.LocalRotationDegrees = 180;
            var c = new Entity("0-0", b.Transform) { Layer = Cells };
            c.Transform.LocalPosition = new Vector3(1, 0, 0);
            var cellBox = c.AddComponent<BoxCollider>();
            var p = new Entity("Pawn", c.Transform) { Layer = Pieces };
            var pieceBox = p.AddComponent<BoxCollider>();
            // Half a unit wide, so the piece spans x 0.75 to 1.25 and a hit at 1.4 can come from
            // the cell alone.
            pieceBox.Size = new Vector2(0.5f, 0.5f);
            return (b, cellBox, pieceBox);
        });
        return (d, board, cell, piece);
    }

    /// <summary>
    /// The half turn puts the cell at (1, 1); without it the cell would be at (3, 1), hence the
    /// miss expected there. With mask -1 both colliders overlap the point, and either is accepted.
    /// </summary>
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
        var hit = d.Get(() => d.App.Colliders.HitTest(new Vector2(x, y), mask));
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
        // Limits the search to the cell, as the piece lies on the same spot in another layer.
        var mask = Colliders.LayerMask(Cells);
        d.Do(() => cell.IsEnabled = false);
        Assert.Null(d.Get(() => d.App.Colliders.HitTest(new Vector2(1, 1), mask)));
        d.Do(() => { cell.IsEnabled = true; cell.Transform.LocalScale = Vector3.Zero; });
        Assert.Null(d.Get(() => d.App.Colliders.HitTest(new Vector2(2, 1), mask)));
        // The scale goes back first, so the inactive ancestor is the reason for this miss; the
        // cell's own entity is not switched off.
        d.Do(() => { cell.Transform.LocalScale = Vector3.One; board.SetActive(false); });
        Assert.Null(d.Get(() => d.App.Colliders.HitTest(new Vector2(1, 1), mask)));
    }

    [Fact]
    public void Layer_OutsideZeroToThirtyOne_IsRefused()
    {
        var d = new AppDriver();
        var o = d.Get(() => new Entity("x"));
        // A mask has 32 bits and C# shift counts wrap: 1 << 32 equals 1 << 0, so layer 32 would
        // pass for layer 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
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
            var c = new Entity("Main Camera").AddComponent<Camera>();
            // A half height of 9.6 shows 19.2 units: 100 pixels per unit on 1920 rows, 50 on 960.
            // In the last case (270, 960) is the middle of the top edge, so it maps to (0, 9.6).
            c.HalfHeight = 9.6f;
            return c;
        });
        Assert.Same(camera, d.Get(() => Camera.Main));

        var world = d.Get(() => camera.ScreenToWorld(new Vector2(sx, sy)));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        var back = d.Get(() => camera.WorldToScreen(world));
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void CameraMain_IgnoresInactiveAndNonMainCameras_AndSeesKeptObjects()
    {
        var d = new AppDriver();
        var (off, side, kept) = d.Get(() =>
        {
            // The two cameras to be passed over are created first, so taking the first camera
            // found would fail.
            var o = new Entity("off").AddComponent<Camera>();
            o.Entity.SetActive(false);
            var s = new Entity("side").AddComponent<Camera>();
            s.IsMain = false;
            var k = new Entity("kept").AddComponent<Camera>();
            Entity.KeepAcrossScenes(k.Entity);
            return (o, s, k);
        });
        Assert.Same(kept, d.Get(() => Camera.Main));
    }

    [Fact]
    public void PressWorld_LandsOnTheColliderAtThatWorldPoint()
    {
        var (d, _, cell, _) = Board();
        // The probe dereferences Camera.Main, so a camera must exist before the press.
        d.Do(() => new Entity("Main Camera").AddComponent<Camera>().HalfHeight = 9.6f);
        var hits = new List<BoxCollider?>();
        d.Do(() => new Entity("input").AddComponent<PointerProbe>().Hits = hits);
        d.PressWorld(new Vector3(1.3f, 1.2f, 0));
        Assert.Equal(new BoxCollider?[] { cell }, hits);
    }

    private sealed class PointerProbe : Behaviour
    {
        public List<BoxCollider?> Hits = new();

        /// <summary>
        /// Acts only in a frame where a press begins, so one press adds one entry; a miss adds
        /// null, which would fail the comparison.
        /// </summary>
        protected override void OnFrame()
        {
            if (!App.Input.WasPrimaryPressed) return;
            var world = Camera.Main!.ScreenToWorld(App.Input.PointerPosition);
            Hits.Add(App.Colliders.HitTest(new Vector2(world.X, world.Y), Colliders.LayerMask(Cells)));
        }
    }
}
