/*
 * Checks how RectTransform turns anchors, pivot, offset and size into a place on the canvas, and
 * how its positions, hit test and sibling order behave. Most tests start from Child, whose parent
 * has its pivot at the canvas origin, so that parent coordinates equal canvas coordinates until
 * the parent is scaled or turned. Objects are created and changed inside the driver's Do and Get.
 * Results that pass through a matrix are mostly compared with Near, because rotation and scaling
 * leave small float errors.
 */
using System.Numerics;
using Pawnstorm.Engine.UI;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class RectTransformTests
{
    // A 1000 by 500 parent with its pivot at the lower left, at the canvas origin.
    private static RectTransform Child(AppDriver d, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 size)
        => d.Get(() =>
        {
            var parent = GameObject.CreateUi("parent").rectTransform;
            parent.pivot = Vector2.Zero;
            parent.sizeDelta = new Vector2(1000, 500);
            var child = GameObject.CreateUi("child", parent).rectTransform;
            child.anchorMin = anchorMin;
            child.anchorMax = anchorMax;
            child.pivot = pivot;
            child.anchoredPosition = anchored;
            child.sizeDelta = size;
            return child;
        });

    /// <summary>
    /// In the top-right row the anchor lies at (1000, 500); the offset puts the pivot at (990,
    /// 480), and the pivot being the upper right corner, the rectangle starts at (890, 430). With
    /// stretched anchors sizeDelta is added to the anchored span: 1000 - 100 gives 900 wide,
    /// centred from x = 50.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected canvas rectangle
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
        // rect is relative to the child's own pivot, so both corners go through LocalToWorld
        // before they can be compared with canvas coordinates.
        var (min, max) = d.Get(() => (Vector2.Transform(child.rect.Min, child.LocalToWorld), Vector2.Transform(child.rect.Max, child.LocalToWorld)));

        Assert.True(Near(expected.Min, min) && Near(expected.Max, max), $"{name}: got {min}..{max}, expected {expected.Min}..{expected.Max}");
    }

    [Fact]
    public void LocalPosition_OfARectangle_MovesItsPivot()
    {
        var d = new AppDriver();
        var child = Child(d, new(1, 1), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        d.Do(() => child.localPosition = new Vector3(100, 50, 0));

        Assert.Equal(new Vector3(100, 50, 0), child.localPosition);
        // The anchored position counts from the anchor at (1000, 500), the local one from the
        // parent's pivot: 100 - 1000 = -900 and 50 - 500 = -450.
        Assert.Equal(new Vector2(-900, -450), child.anchoredPosition);
        Assert.Equal(new Vector3(100, 50, 0), child.position);
    }

    [Fact]
    public void Position_UnderAScaledAndRotatedParent_RoundTrips()
    {
        var d = new AppDriver();
        var child = Child(d, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        d.Do(() =>
        {
            // The parent is scaled and turned before the position is set, so the setter has to
            // undo both to find the matching local place.
            child.parent!.localScale = new Vector3(2, 2, 1);
            child.parent.localAngle = 90;
            child.position = new Vector3(-300, 700, 0);
        });
        Assert.True(Near(new Vector2(-300, 700), new Vector2(child.position.X, child.position.Y)), $"got {child.position}");
        Assert.Equal(2f, child.lossyScale.X);
    }

    [Fact]
    public void Contains_FollowsScaleAndRotation()
    {
        var d = new AppDriver();
        // Covers x from 100 to 300 and y from 100 to 120, so (250, 110) lies inside.
        var child = Child(d, new(0, 0), new(0, 0), new(0, 0), new(100, 100), new(200, 20));
        Assert.True(d.Get(() => child.Contains(new Vector2(250, 110))));
        // A quarter turn counter-clockwise about the pivot at (100, 100) moves the area to x from
        // 80 to 100 and y from 100 to 300.
        d.Do(() => child.localAngle = 90);
        Assert.False(d.Get(() => child.Contains(new Vector2(250, 110))));
        Assert.True(d.Get(() => child.Contains(new Vector2(95, 250))));
        // A zero scale has no inverse to map the point back with; even the pivot itself must then
        // count as outside.
        d.Do(() => child.localScale = Vector3.Zero);
        Assert.False(d.Get(() => child.Contains(new Vector2(100, 100))));
    }

    [Fact]
    public void SiblingIndex_MovesChildrenAndRoots()
    {
        var d = new AppDriver();
        var (p, a, b, c) = d.Get(() =>
        {
            var parent = new GameObject("p");
            return (parent, new GameObject("a", parent.transform), new GameObject("b", parent.transform), new GameObject("c", parent.transform));
        });
        d.Do(() => c.transform.SetSiblingIndex(0));
        Assert.Equal(new[] { "c", "a", "b" }, p.transform.Children.Select(t => t.gameObject.name));
        d.Do(() => c.transform.SetAsLastSibling());
        Assert.Equal(new[] { "a", "b", "c" }, p.transform.Children.Select(t => t.gameObject.name));

        var q = d.Get(() => new GameObject("q"));
        // Objects without a parent are ordered among the scene's roots: q was made after p, and
        // moving it to the front pushes p to index 1.
        d.Do(() => q.transform.SetAsFirstSibling());
        Assert.Equal(0, q.transform.GetSiblingIndex());
        Assert.Equal(1, p.transform.GetSiblingIndex());
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
}
