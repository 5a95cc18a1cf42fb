/*
 * Checks that entity queries, tree walks, cached world values and the UI draw order agree with the
 * object tree after it changes. Most tests build a small tree inside an AppDriver callback, change
 * it there and read the result in the same callback, so nothing can depend on a later frame.
 * Queries are named by strings that Finds turns into calls, and one scene from Build serves them
 * all. The cached transforms are compared with reference functions that recompute everything from
 * local values, and the draw order is judged by its build counter.
 */
using System.Numerics;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

/// <summary>
/// The object tree as every query sees it: one test of presence (an object destroyed earlier in the frame is gone
/// for all of them at once), world values that follow every change, and a draw order made again only after one.
/// </summary>
public class TreeTests
{
    // A world object with a collider and a camera, and a canvas with a raycast image, all at the centre.
    public sealed record Scene(AppDriver Driver, Entity World, BoxCollider Box, Camera Camera, Entity Panel, Image Image);

    /// <summary>
    /// The entities are made inside Get so that they belong to this driver's App. The scene has two
    /// roots: World, holding the collider and the camera, and the canvas, holding the panel.
    /// </summary>
    private static Scene Build()
    {
        var d = new AppDriver();
        return d.Get(() =>
        {
            var world = new Entity("World");
            var target = new Entity("Target", world.Transform);
            var box = target.AddComponent<BoxCollider>();
            var eye = new Entity("Eye", world.Transform);
            var camera = eye.AddComponent<Camera>();
            var canvas = Canvas.Create("Canvas");
            var panel = Entity.CreateUi("Panel", canvas.Transform);
            // One point for both anchors means the panel does not stretch, so its size is exactly
            // the offset set below.
            panel.UiRect.SetAnchors(new Vector2(0.5f, 0.5f));
            panel.UiRect.SizeOffset = new Vector2(400, 400);
            var image = panel.AddComponent<Image>();
            return new Scene(d, world, box, camera, panel, image);
        });
    }

    /// <summary>
    /// Half of a 1080 by 1920 canvas. The 400 by 400 panel about it spans 340 to 740 across and 760
    /// to 1160 up, so this point lies well inside the image.
    /// </summary>
    private static readonly Vector2 CanvasCentre = new(540, 960);

    /// <summary>
    /// Each string must match a case in Finds, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Queries => new() { "hit test", "topmost element", "find by name", "main camera", "find in children", "active in hierarchy" };

    // Whether the query still finds what the scene put there.
    private static bool Finds(Scene s, string query) => query switch
    {
        "hit test" => s.Driver.App.Colliders.HitTest(Vector2.Zero) == s.Box,
        "topmost element" => s.Driver.App.Ui.TopmostAt(CanvasCentre) == s.Image,
        "find by name" => Entity.FindActive("Target") is not null,
        "main camera" => Camera.Main == s.Camera,
        "find in children" => s.World.FindInChildren<BoxCollider>() == s.Box,
        "active in hierarchy" => s.Box.Entity.IsActiveInHierarchy && s.Image.Entity.IsActiveInHierarchy,
        _ => throw new ArgumentException(query),
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void ObjectsDestroyedEarlierInTheFrame_AreGoneForEveryQueryAtOnce(string query)
    {
        var s = Build();
        s.Driver.Step();
        // Each flag starts at the value that fails its assertion, so a callback that never ran
        // cannot pass.
        bool before = false, after = true, nextFrame = true;

        s.Driver.Do(() =>
        {
            before = Finds(s, query);
            // Only the roots are destroyed, World and the canvas. The collider, camera and image
            // sit below them, so a query must take the state of the parents into account.
            Entity.Destroy(s.World);
            Entity.Destroy(s.Panel.Transform.Parent!.Entity);
            after = Finds(s, query);
        });
        s.Driver.Step();
        // Finds uses Entity.FindActive and Camera.Main, which name no App, so it has to run while
        // this driver's App is current.
        s.Driver.Do(() => nextFrame = Finds(s, query));

        Assert.True(before, $"{query} did not find the object before it was destroyed");
        Assert.False(after, $"{query} still found an object destroyed earlier in the frame");
        Assert.False(nextFrame, $"{query} found a destroyed object");
    }

    [Theory]
    [MemberData(nameof(Queries))]
    public void ObjectsUnderAnInactiveParent_AreAbsentForEveryQuery_AndBackWhenItIsActiveAgain(string query)
    {
        var s = Build();
        bool off = true, on = false;

        s.Driver.Do(() =>
        {
            // World is the parent of the objects queried, while the panel carries the image
            // itself, so both inherited and direct inactivity are covered.
            s.World.SetActive(false);
            s.Panel.SetActive(false);
            off = Finds(s, query);
            s.World.SetActive(true);
            s.Panel.SetActive(true);
            on = Finds(s, query);
        });

        Assert.False(off);
        Assert.True(on);
    }

    /// <summary>
    /// Records each visited name, then steers the walk by it. The name is added before the
    /// decision, so "skip" and "stop" appear in the list themselves. The list is shared by
    /// reference, so the test can read it after the walk.
    /// </summary>
    private struct NameList(List<string> names) : IEntityVisitor
    {
        public WalkNext Visit(Entity entity)
        {
            names.Add(entity.Name);
            return entity.Name == "skip" ? WalkNext.SkipChildren : entity.Name == "stop" ? WalkNext.Stop : WalkNext.Children;
        }
    }

    [Fact]
    public void Walk_VisitsPresentObjectsParentsFirstInSiblingOrder_ActiveSceneBeforeKeptObjects()
    {
        var d = new AppDriver();
        var names = new List<string>();
        bool completed = false;
        d.Do(() =>
        {
            var kept = new Entity("kept");
            // Made first but expected last, because a kept object is walked after the active scene
            // whatever its age.
            Entity.KeepAcrossScenes(kept);
            var a = new Entity("a");
            new Entity("a1", a.Transform);
            var skip = new Entity("skip", a.Transform);
            new Entity("under skip", skip.Transform);
            new Entity("inactive", a.Transform).SetActive(false);
            // Destroyed in the same callback as the walk, so it must be absent before the frame
            // has ended.
            Entity.Destroy(new Entity("pending", a.Transform));
            // Made after a1 and moved in front of it, which separates sibling order from creation
            // order.
            new Entity("a2", a.Transform).Transform.SetAsFirstSibling();
            new Entity("b");
            var visitor = new NameList(names);
            completed = d.App.Scenes.Walk(ref visitor);
        });

        // Skipping children does not count as stopping, so the walk still reports completion.
        Assert.True(completed);
        Assert.Equal(new[] { "a", "a2", "a1", "skip", "b", "kept" }, names);
    }

    [Fact]
    public void Walk_StopsWhereTheVisitorSays()
    {
        var d = new AppDriver();
        var names = new List<string>();
        bool completed = true;
        d.Do(() =>
        {
            var a = new Entity("a");
            new Entity("stop", a.Transform);
            new Entity("after", a.Transform);
            new Entity("b");
            var visitor = new NameList(names);
            // The walk starts at a itself and covers only its subtree. It returns false because
            // the visitor ended it, and "after" is never reached.
            completed = a.Walk(ref visitor);
        });

        Assert.False(completed);
        Assert.Equal(new[] { "a", "stop" }, names);
    }

    // The world values worked out from the local ones with nothing cached, the way the engine defines them.
    private static Matrix3x2 ReferenceLocalToWorld(Transform t)
    {
        var m = Matrix3x2.Identity;
        // System.Numerics treats points as row vectors, so the leftmost matrix applies first: the
        // transform's own, then each parent's up to the root. Reversing the product would apply
        // the root first.
        for (var at = t; at is not null; at = at.Parent) m *= ReferenceLocal(at);
        return m;
    }

    private static Matrix3x2 ReferenceLocal(Transform t)
    {
        // A rectangle is placed by its anchors, so its translation is the anchor point plus the
        // anchored position, both measured from the parent's pivot. Other transforms use their
        // local position as it stands.
        var translation = t is UiRect r ? ReferenceAnchorPoint(r) + r.AnchoredPosition : new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        return Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y)
               * Matrix3x2.CreateRotation(t.LocalRotationDegrees * MathF.PI / 180f)
               * Matrix3x2.CreateTranslation(translation);
    }

    /// <summary>
    /// The recursion ends at a rectangle whose parent is not one, where the size is just the
    /// offset. For example, a parent 200 wide with anchors 0.25 to 0.75 and an offset of 10 gives
    /// 200 * 0.5 + 10 = 110.
    /// </summary>
    private static Vector2 ReferenceSize(UiRect r)
        => r.Parent is UiRect p ? ReferenceSize(p) * (r.AnchorMax - r.AnchorMin) + r.SizeOffset : r.SizeOffset;

    private static Vector2 ReferenceAnchorPoint(UiRect r)
    {
        if (r.Parent is not UiRect p) return Vector2.Zero;
        var parentSize = ReferenceSize(p);
        // A rectangle's local origin is its pivot, so its lower-left corner lies at minus pivot
        // times size. With a size of 200 and a pivot of 0.5 that is -100. A child with anchors
        // 0.25 to 0.75 and pivot 0.5 then has its anchor point at -100 + 200 * 0.5 = 0.
        var parentMin = -p.Pivot * parentSize;
        return parentMin + parentSize * (r.AnchorMin + (r.AnchorMax - r.AnchorMin) * r.Pivot);
    }

    private static void AssertClose(Matrix3x2 expected, Matrix3x2 actual, string where)
    {
        float[] e = { expected.M11, expected.M12, expected.M21, expected.M22, expected.M31, expected.M32 };
        float[] a = { actual.M11, actual.M12, actual.M21, actual.M22, actual.M31, actual.M32 };
        // The tolerance is absolute near zero and relative for large values: 0.001 at 0, about 0.1
        // at 100. A NaN fails the comparison.
        for (int i = 0; i < 6; i++)
            Assert.True(MathF.Abs(e[i] - a[i]) <= 1e-3f * (1 + MathF.Abs(e[i])), $"{where}: expected {expected}, got {actual}");
    }

    [Fact]
    public void CachedWorldValues_FollowEveryKindOfChange_AnywhereAbove()
    {
        var d = new AppDriver();
        // The fixed seed makes the sequence of changes the same on each run of a given runtime, so
        // a failure can be repeated.
        var random = new Random(424242);
        var changes = new List<string>();
        d.Do(() =>
        {
            // Two trees: world transforms three deep, and rectangles three deep under a canvas.
            var w0 = new Entity("w0").Transform;
            var w1 = new Entity("w1", w0).Transform;
            var w2 = new Entity("w2", w1).Transform;
            var w3 = new Entity("w3", w0).Transform;
            var canvas = Canvas.Create("Canvas").Transform;
            var u1 = Entity.CreateUi("u1", canvas).UiRect;
            var u2 = Entity.CreateUi("u2", u1).UiRect;
            var u3 = Entity.CreateUi("u3", u2).UiRect;
            var world = new[] { w0, w1, w2, w3 };
            var rects = new[] { (UiRect)canvas, u1, u2, u3 };
            var all = world.Concat<Transform>(rects).ToArray();

            // Values lie from -2 up to 2, so scales and sizes can be negative or close to zero.
            // Multiplied by 90 the range covers rotations from -180 to 180 degrees.
            float R() => (float)(random.NextDouble() * 4 - 2);
            Vector2 R2() => new(R(), R());
            Vector2 Fraction() => new((float)random.NextDouble(), (float)random.NextDouble());
            for (int step = 0; step < 400; step++)
            {
                // Read first, so the caches are warm before each change.
                foreach (var t in all) _ = t.LocalToWorld;
                var w = world[random.Next(world.Length)];
                // Index 0 is the canvas, which is left as it is. Only u1, u2 and u3 are changed.
                var u = rects[1 + random.Next(rects.Length - 1)];
                // The upper bound is exclusive, so this gives 0 to 10 and must grow with any case
                // added below.
                int kind = random.Next(11);
                switch (kind)
                {
                    case 0: w.LocalPosition = new Vector3(R2(), 0); break;
                    case 1: w.LocalRotationDegrees = R() * 90; break;
                    case 2: w.LocalScale = new Vector3(R2(), 1); break;
                    case 3: w.WorldPosition = new Vector3(R2(), 0); break;
                    case 4: w.WorldRotationDegrees = R() * 90; break;
                    case 5:
                        var parent = world[random.Next(world.Length)];
                        // The check keeps the tree free of loops, such as w1 under its own
                        // descendant w2. A refused move still counts as a step.
                        if (parent != w && !parent.IsChildOf(w)) w.SetParent(parent);
                        break;
                    case 6: u.AnchorMin = Fraction(); break;
                    case 7: u.AnchorMax = Fraction(); break;
                    case 8: u.Pivot = Fraction(); break;
                    case 9: u.SizeOffset = R2() * 100; u.AnchoredPosition = R2() * 100; break;
                    case 10: u.LocalScale = new Vector3(R2(), 1); u.LocalRotationDegrees = R() * 45; break;
                }
                changes.Add($"{step}:{kind}");
                // All transforms are compared, not just the one changed, so a stale value in a
                // descendant or an unrelated branch shows up.
                foreach (var t in all)
                {
                    string where = $"{t.Entity.Name} after change {string.Join(" ", changes.TakeLast(3))}";
                    AssertClose(ReferenceLocalToWorld(t), t.LocalToWorld, where);
                    if (t is UiRect r)
                    {
                        var size = ReferenceSize(r);
                        Assert.True(Vector2.Distance(size, r.Size) < 1e-2f * (1 + size.Length()), $"{where}: size {r.Size} instead of {size}");
                    }
                    // A scale close to zero can leave the matrix without an inverse. Invert then
                    // returns false and WorldToLocal is not compared.
                    if (Matrix3x2.Invert(ReferenceLocalToWorld(t), out var inverse)) AssertClose(inverse, t.WorldToLocal, $"{where}, inverse");
                }
            }
        });
        Assert.Equal(400, changes.Count);
    }

    [Theory]
    [InlineData("scale")]
    [InlineData("rotation")]
    public void WorldScaleAndRotation_FollowTheParentsChanges(string change)
    {
        var d = new AppDriver();
        var (parent, child) = d.Get(() =>
        {
            var p = new Entity("p").Transform;
            var c = new Entity("c", p).Transform;
            c.LocalScale = new Vector3(2, 3, 1);
            c.LocalRotationDegrees = 10;
            return (p, c);
        });
        d.Do(() =>
        {
            // Reading both values first gives them the chance to be cached, so a change to the
            // parent that fails to reach the child is caught below.
            _ = child.WorldScale;
            _ = child.WorldRotationDegrees;
            if (change == "scale") parent.LocalScale = new Vector3(5, 7, 1);
            else parent.LocalRotationDegrees = 30;
        });

        // Scales multiply per axis, 5 * 2 = 10 and 7 * 3 = 21, and rotations add, 30 + 10 = 40.
        // The value that was not changed must stay as it was.
        Assert.Equal(change == "scale" ? new Vector2(10, 21) : new Vector2(2, 3), child.WorldScale);
        Assert.Equal(change == "scale" ? 10f : 40f, child.WorldRotationDegrees, 3);
    }

    /// <summary>
    /// Each change takes the image off the top by a different route: covered, hidden, moved off the
    /// canvas or removed. A cover must contain the centre point to count.
    /// </summary>
    public static TheoryData<string, Action<Scene>> TreeChanges => new()
    {
        { "an element made", s => { var o = Entity.CreateUi("Over", s.Panel.Transform.Parent); o.UiRect.SizeOffset = new Vector2(50, 50); o.AddComponent<Image>(); } },
        { "the element switched off", s => s.Panel.SetActive(false) },
        { "its image disabled", s => s.Image.IsEnabled = false },
        { "a canvas above it", s => { var c = Canvas.Create("Top", sortingOrder: 9); var o = Entity.CreateUi("Cover", c.Transform); o.UiRect.SizeOffset = new Vector2(50, 50); o.AddComponent<Image>(); } },
        { "moved under another parent", s => s.Panel.Transform.SetParent(s.World.Transform) },
        { "destroyed", s => Entity.Destroy(s.Panel) },
        { "the image destroyed", s => Entity.Destroy(s.Image) },
    };

    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void TopmostAt_KeepsItsDrawOrderBetweenQueries_AndMakesItAgainAfterAChange(string change, Action<Scene> apply)
    {
        var s = Build();
        var ui = s.Driver.App.Ui;
        Graphic? first = null, same = null, changed = null;
        int builds = 0, afterQueries = 0, afterChange = 0;

        s.Driver.Do(() =>
        {
            first = ui.TopmostAt(CanvasCentre);
            builds = ui.DrawOrderBuilds;
            // The points move by at most 9 units, far inside the panel's half width of 200. They
            // differ so that an order remembered for one point only would not pass.
            for (int i = 0; i < 10; i++) same = ui.TopmostAt(CanvasCentre + new Vector2(i, i));
            afterQueries = ui.DrawOrderBuilds;
            // Applied in the same callback as the queries, so the change itself must cause the
            // rebuild and not the start of a frame.
            apply(s);
            changed = ui.TopmostAt(CanvasCentre);
            afterChange = ui.DrawOrderBuilds;
        });

        Assert.Same(s.Image, first);
        Assert.Same(s.Image, same);
        Assert.Equal(builds, afterQueries);
        Assert.True(changed != s.Image, $"after {change} the press still hits the image");
        // Exactly one rebuild is expected even where the change takes several steps, such as
        // making a canvas, an element and an image. The work is therefore put off until the next
        // query.
        Assert.Equal(builds + 1, afterChange);
    }
}
