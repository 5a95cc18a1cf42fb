/*
 * Checks how a UI rectangle gets its place and size from anchors, pivot, anchored position and
 * size offset, and how positions convert under scaled and rotated parents. Most tests use Child,
 * which makes one rectangle under a fixed 1000 by 500 parent, so the expected numbers can be
 * worked out by hand. The rest cover hit testing through the transform and the order of siblings
 * and roots.
 */
using System.Numerics;
using Pawnstorm.Engine.UI;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class UiRectTests
{
    // A 1000 by 500 parent with its pivot at the lower left, at the canvas origin.
    private static UiRect Child(AppDriver d, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 size)
        => d.Get(() =>
        {
            var parent = Entity.CreateUi("parent").UiRect;
            // With the pivot at zero the parent's local area runs from (0, 0) to (1000, 500), so a
            // child's local coordinates can be compared directly with the expected rectangles.
            parent.Pivot = Vector2.Zero;
            parent.SizeOffset = new Vector2(1000, 500);
            var child = Entity.CreateUi("child", parent).UiRect;
            child.AnchorMin = anchorMin;
            child.AnchorMax = anchorMax;
            child.Pivot = pivot;
            child.AnchoredPosition = anchored;
            child.SizeOffset = size;
            return child;
        });

    /// <summary>
    /// In the top-right row the anchor point is (1000, 500), the offset puts the pivot at (990,
    /// 480), and as the pivot is the upper right corner the rectangle starts at (890, 430). With
    /// margins the size is 1000 - 100 by 500 - 50, centred, so it starts at (50, 25).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Layouts => new()
    {
        // name, anchor min, anchor max, pivot, anchored position, size offset, expected canvas rectangle
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new RectF(450, 225, 100, 50) },
        { "top-right corner", new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50), new RectF(890, 430, 100, 50) },
        { "lower-left pivot offset", new(0, 0), new(0, 0), new(0, 0), new(30, 40), new(100, 50), new RectF(30, 40, 100, 50) },
        { "stretch", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new RectF(0, 0, 1000, 500) },
        { "stretch with margins", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-100, -50), new RectF(50, 25, 900, 450) },
        { "horizontal band at top", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 80), new RectF(0, 420, 1000, 80) },
        { "stretch, pivot at the corner", new(0, 0), new(1, 1), new(0, 0), new(10, 10), Vector2.Zero, new RectF(10, 10, 1000, 500) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_PlacesTheRectangleByAnchorsPivotAndSize(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 size, RectF expected)
    {
        var d = new AppDriver();
        var child = Child(d, anchorMin, anchorMax, pivot, anchored, size);
        // Rect is in the child's own space, so both corners are taken through LocalToWorld.
        // Nothing is rotated in these rows, so the lower corner stays the lower one.
        var (min, max) = d.Get(() => (Vector2.Transform(child.Rect.Min, child.LocalToWorld), Vector2.Transform(child.Rect.Max, child.LocalToWorld)));

        Assert.True(Near(expected.Min, min) && Near(expected.Max, max), $"{name}: got {min}..{max}, expected {expected.Min}..{expected.Max}");
    }

    [Fact]
    public void LocalPosition_OfARectangle_MovesItsPivot()
    {
        var d = new AppDriver();
        var child = Child(d, new(1, 1), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        d.Do(() => child.LocalPosition = new Vector3(100, 50, 0));

        Assert.Equal(new Vector3(100, 50, 0), child.LocalPosition);
        // The anchor point is the parent's corner (1000, 500), so setting a local position of
        // (100, 50) has to store 100 - 1000 and 50 - 500.
        Assert.Equal(new Vector2(-900, -450), child.AnchoredPosition);
        Assert.Equal(new Vector3(100, 50, 0), child.WorldPosition);
    }

    [Fact]
    public void Position_UnderAScaledAndRotatedParent_RoundTrips()
    {
        var d = new AppDriver();
        var child = Child(d, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        d.Do(() =>
        {
            child.Parent!.LocalScale = new Vector3(2, 2, 1);
            child.Parent.LocalRotationDegrees = 90;
            // Set after the parent's scale and rotation, so the setter has to undo both: turning
            // (-300, 700) back by 90 degrees gives (700, 300), and halving it gives a local
            // position of (350, 150).
            child.WorldPosition = new Vector3(-300, 700, 0);
        });
        Assert.True(Near(new Vector2(-300, 700), new Vector2(child.WorldPosition.X, child.WorldPosition.Y)), $"got {child.WorldPosition}");
        Assert.Equal(2f, child.WorldScale.X);
    }

    [Fact]
    public void Contains_FollowsScaleAndRotation()
    {
        var d = new AppDriver();
        // The rectangle spans 100 to 300 across and 100 to 120 up, with its pivot at the lower
        // left corner.
        var child = Child(d, new(0, 0), new(0, 0), new(0, 0), new(100, 100), new(200, 20));
        Assert.True(d.Get(() => child.Contains(new Vector2(250, 110))));
        // Turned about the pivot at (100, 100) it spans 80 to 100 across and 100 to 300 up, so
        // (250, 110) falls outside and (95, 250) inside.
        d.Do(() => child.LocalRotationDegrees = 90);
        Assert.False(d.Get(() => child.Contains(new Vector2(250, 110))));
        Assert.True(d.Get(() => child.Contains(new Vector2(95, 250))));
        // At zero scale the rectangle has no area and its transform no inverse, so even the
        // pivot's own position must count as outside.
        d.Do(() => child.LocalScale = Vector3.Zero);
        Assert.False(d.Get(() => child.Contains(new Vector2(100, 100))));
    }

    [Fact]
    public void SiblingIndex_MovesChildrenAndRoots()
    {
        var d = new AppDriver();
        var (p, a, b, c) = d.Get(() =>
        {
            var parent = new Entity("p");
            return (parent, new Entity("a", parent.Transform), new Entity("b", parent.Transform), new Entity("c", parent.Transform));
        });
        d.Do(() => c.Transform.SetSiblingIndex(0));
        Assert.Equal(new[] { "c", "a", "b" }, p.Transform.Children.Select(t => t.Entity.Name));
        d.Do(() => c.Transform.SetAsLastSibling());
        Assert.Equal(new[] { "a", "b", "c" }, p.Transform.Children.Select(t => t.Entity.Name));

        var q = d.Get(() => new Entity("q"));
        // Roots are ordered like children: q goes in front and pushes p from index 0 to 1.
        d.Do(() => q.Transform.SetAsFirstSibling());
        Assert.Equal(0, q.Transform.GetSiblingIndex());
        Assert.Equal(1, p.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// An absolute tolerance, needed because rotation and scaling leave small rounding errors in
    /// the coordinates.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
}
