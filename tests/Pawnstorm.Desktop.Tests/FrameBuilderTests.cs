/*
 * Checks the list of draw commands that FrameBuilder makes from a scene, without opening a window.
 * Each test makes its own FrameFixture, sets up entities inside App.Run, and calls Build, which
 * steps the App by a sixtieth of a second and then reads the scene into commands. The tests map a
 * command's Rect through its ToWindow matrix to compare window pixels, where y grows downward.
 * Others look at drawing order, text size, the caret, and the Signature and NextChangeTime that
 * tell whether and when the picture changes.
 */
using System.Numerics;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Desktop.Rendering;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Desktop.Tests;

/// <summary>A headless App with a camera like the game's: 9.6 units high half-view, shown in a 540x960 window.</summary>
public sealed class FrameFixture
{
    public static readonly Vector2 Portrait = new(1080f, 1920f);
    public readonly App App;
    /// <summary>
    /// The window is exactly half the reference size each way, so the view fills it and one canvas
    /// unit is half a window pixel.
    /// </summary>
    public readonly ViewLayout Layout = ViewLayout.Fit(540, 960, Portrait);
    public readonly FrameBuilder Frame = new();
    /// <summary>
    /// The scale follows from the camera: 960 pixels show 2 x 9.6 = 19.2 units, and 960 / 19.2 =
    /// 50.
    /// </summary>
    public static readonly Texture Picture = new(100, 100); // one world unit: 50 window pixels here

    public FrameFixture()
    {
        App = new App(new AppOptions { ScreenWidth = 540, ScreenHeight = 960, CanvasReferenceSize = Portrait });
        App.Run(() =>
        {
            var camera = new Entity("Main Camera").AddComponent<Camera>();
            camera.HalfHeight = 9.6f;
        });
    }

    public SpriteView Sprite(string name, Transform? parent = null, int order = 0) => App.Run(() =>
    {
        var r = new Entity(name, parent).AddComponent<SpriteView>();
        r.Sprite = new Sprite(name, Picture);
        r.SortingOrder = order;
        return r;
    });

    /// <summary>
    /// Steps before it builds, so changes made since the last call have been through one engine
    /// step and App.Time has moved on by 1/60 s. Each call therefore costs a frame of time, which
    /// the pie test relies on.
    /// </summary>
    public List<DrawCommand> Build(bool caretOn = false)
    {
        App.Step(1f / 60f);
        App.Run(() => Frame.Build(App, Layout, caretOn));
        return Frame.Commands;
    }

    /// <summary>
    /// Transform applies the matrix's translation and so gives a place on the window; Up uses
    /// TransformNormal, which leaves the translation out and gives a direction with its scale.
    /// </summary>
    public static Vector2 Centre(DrawCommand c) => Vector2.Transform(c.Rect.Centre, c.ToWindow);

    /// <summary>Where the element's own "up" points on the window.</summary>
    public static Vector2 Up(DrawCommand c) => Vector2.TransformNormal(Vector2.UnitY, c.ToWindow);
}

public class FrameBuilderTests
{
    [Fact]
    public void World_SpriteAtTheOrigin_DrawsAtTheViewCentreAtTheCameraScale()
    {
        var f = new FrameFixture();
        f.Sprite("piece");

        var c = Assert.Single(f.Build());

        Assert.Equal(new Vector2(270, 480), FrameFixture.Centre(c));
        // Half the picture is 0.5 unit, or 25 pixels: 270 + 25 = 295 to the right, and 480 - 25 =
        // 455 because up means a smaller window y.
        var corner = Vector2.Transform(c.Rect.Max, c.ToWindow); // the picture's top right
        Assert.Equal(295f, corner.X, 3);
        Assert.Equal(455f, corner.Y, 3);
    }

    [Fact]
    public void World_TurnedBoard_MovesItsCellsButKeepsThemUpright()
    {
        var f = new FrameFixture();
        var board = f.App.Run(() => new Entity("Board").Transform);
        var cell = f.Sprite("cell", board);
        f.App.Run(() =>
        {
            // The board's half turn takes the cell from (1, 2) to (-1, -2), which is 50 pixels
            // left of the centre and 100 below it. The cell's own half turn adds to the board's,
            // 360 degrees in all, so the picture stands upright again.
            cell.Transform.LocalPosition = new Vector3(1, 2, 0);
            board.WorldRotationDegrees = 180f;
            cell.Transform.LocalRotationDegrees = 180f;
        });

        var c = Assert.Single(f.Build());

        var centre = FrameFixture.Centre(c);
        Assert.Equal(270f - 50f, centre.X, 3);
        Assert.Equal(480f + 100f, centre.Y, 3);
        var up = FrameFixture.Up(c);
        Assert.Equal(0f, up.X, 3);
        Assert.Equal(-50f, up.Y, 3); // window y grows downward: the picture's top is still on top
    }

    [Fact]
    public void World_SortingOrderFirst_ThenHierarchyOrder()
    {
        var f = new FrameFixture();
        // Names are looked up by colour, so each sprite needs a tint of its own; a repeated tint
        // would overwrite the earlier name.
        var names = new Dictionary<Color, string>();
        void Add(string name, int order, byte tint)
        {
            var r = f.Sprite(name, order: order);
            r.Color = Color.Rgb(tint, tint, tint);
            names[r.Color] = name;
        }
        // The marker is made first but has the highest order, so drawing in creation order would
        // fail. The two squares share order 0 and must keep the order in which they were added.
        Add("marker", 2, 10);
        Add("square-a", 0, 20);
        Add("square-b", 0, 30);
        Add("piece", 1, 40);

        var drawn = f.Build().Select(c => names[c.Color]);

        Assert.Equal(new[] { "square-a", "square-b", "piece", "marker" }, drawn);
    }

    [Fact]
    public void World_HiddenThings_AreNotDrawn()
    {
        var f = new FrameFixture();
        var inactive = f.Sprite("inactive");
        var disabled = f.Sprite("disabled");
        var empty = f.Sprite("no picture");
        var clear = f.Sprite("transparent");
        var parent = f.App.Run(() => new Entity("closed panel"));
        f.Sprite("under a closed parent", parent.Transform);
        // Five separate reasons not to draw: an inactive entity, a disabled view, no sprite, zero
        // alpha, and an inactive parent above a sprite that is itself active. One command in the
        // list means that one of them was missed.
        f.App.Run(() =>
        {
            inactive.Entity.SetActive(false);
            disabled.IsEnabled = false;
            empty.Sprite = null;
            clear.Color = Color.White.WithAlpha(0);
            parent.SetActive(false);
        });

        Assert.Empty(f.Build());
    }

    [Fact]
    public void Interface_DrawsOverTheWorld_InCanvasOrder_WithTextSizedByTheCanvasScale()
    {
        var f = new FrameFixture();
        f.Sprite("board");
        f.App.Run(() =>
        {
            // The canvas with the higher order is made first, so its label comes last only if the
            // canvases are sorted by order rather than by creation.
            var top = Canvas.Create("Top", sortingOrder: 5);
            var label = Entity.CreateUi("Label", top.Transform).AddComponent<Label>();
            label.Text = "Check!";
            label.FontSize = 80;
            var bottom = Canvas.Create("Bottom", sortingOrder: 1);
            var panel = Entity.CreateUi("Panel", bottom.Transform).AddComponent<Image>();
            panel.UiRect.Stretch();
        });

        var commands = f.Build();

        Assert.Equal(new[] { DrawKind.Sprite, DrawKind.Sprite, DrawKind.Text }, commands.Select(c => c.Kind));
        Assert.Null(commands[1].Texture); // the panel: a plain colour over the whole view
        Assert.Equal(new Vector2(270, 480), FrameFixture.Centre(commands[1]));
        // The panel's width is sent through as a direction, so its position drops out and the
        // result is its width in window pixels: the full 540.
        Assert.Equal(540f, Vector2.TransformNormal(new Vector2(commands[1].Rect.Width, 0), commands[1].ToWindow).X, 2);
        Assert.Equal("Check!", commands[2].Text);
        Assert.Equal(40f, commands[2].FontPixels, 3); // 80 canvas units at half the reference size
        Assert.Equal(1f, commands[2].FontScale, 3);
    }

    [Fact]
    public void Interface_ScaledPanel_ScalesItsTextWithIt()
    {
        var f = new FrameFixture();
        f.App.Run(() =>
        {
            var canvas = Canvas.Create("Screen");
            var panel = Entity.CreateUi("Panel", canvas.Transform);
            panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            var label = Entity.CreateUi("Label", panel.Transform).AddComponent<Label>();
            label.Text = "Home";
        });

        var text = Assert.Single(f.Build());

        // The panel's scale arrives in FontScale, apart from FontPixels; the host has to multiply
        // the two to get the size on the window.
        Assert.Equal(0.5f, text.FontScale, 3);
    }

    [Fact]
    public void Interface_APieThatEmptiesByItself_ChangesTheFrameOnlyAtEachPixelOfItsRim_AndSaysWhenTheNextComes()
    {
        var f = new FrameFixture();
        Image pie = null!;
        f.App.Run(() =>
        {
            var canvas = Canvas.Create("Screen");
            pie = Entity.CreateUi("Pie", canvas.Transform).AddComponent<Image>();
            pie.UiRect.SizeOffset = new Vector2(120, 120); // 60 window pixels across at 540x960
            pie.FillMethod = FillMethod.Radial360;
            // The fill starts at 1 and falls by 0.1 a second, with no further calls from the test.
            pie.MoveFill(1f, -0.1f);
        });
        // The rim is pi x 60 = 188.5 pixels long, rounded up to 189 steps. At 0.1 of the circle a
        // second, that is 18.9 steps a second.
        int steps = (int)MathF.Ceiling(MathF.PI * 60f);

        // A second at 60 frames: the picture changes at each step of the rim, about 19 times, not 60.
        var signatures = new List<int>();
        var fills = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            var c = Assert.Single(f.Build());
            fills.Add(c.FillAmount);
            signatures.Add(f.Frame.Signature());
            double next = f.Frame.NextChangeTime;
            // The next change may not lie in the past, nor further off than one step takes: 1 /
            // 18.9, about 0.053 s. The small extra allows for rounding.
            Assert.InRange(next, f.App.Time, f.App.Time + 1.0 / (0.1 * steps) + 1e-6);
        }
        // Pairs each signature with the one after it, 59 pairs from 60 frames, and counts those
        // that differ. With steps / 10 cut to 18, the count must lie between 16 and 20.
        int changes = signatures.Zip(signatures.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(changes, steps / 10 - 2, steps / 10 + 2);
        // Each fill drawn must be a whole number of 189ths, so a fill between two steps is never
        // handed to the renderer.
        Assert.All(fills, a => Assert.Equal(Math.Round(a * steps), a * steps, 3));

        // Standing still, nothing changes by itself.
        f.App.Run(() => pie.FillAmount = 0.5f);
        f.Build();
        Assert.Equal(double.PositiveInfinity, f.Frame.NextChangeTime);
    }

    [Fact]
    public void Interface_FocusedField_ShowsACaretOnlyWhileItBlinksOn()
    {
        var f = new FrameFixture();
        InputField field = null!;
        f.App.Run(() =>
        {
            var canvas = Canvas.Create("Screen");
            var o = Entity.CreateUi("NameField", canvas.Transform);
            o.AddComponent<Image>();
            field = o.AddComponent<InputField>();
            var label = Entity.CreateUi("Text", o.Transform).AddComponent<Label>();
            field.TextLabel = label;
        });
        f.Build();
        // Press and release are parted by a Build, so each reaches the engine in a step of its
        // own. The point is the window's centre, which has the same coordinates whether y is
        // counted from the top or the bottom.
        f.App.Input.PressPrimary(new Vector2(270, 480));
        f.Build();
        f.App.Input.ReleasePrimary(new Vector2(270, 480));
        // Typed before the step that handles the release, so the field must take focus and text in
        // that one step.
        f.App.Input.Type("Ada");
        f.Build();
        Assert.True(field.IsFocused);

        // ToList reads the kinds at once; left lazy, they would be read after the second Build on
        // the same FrameBuilder.
        var on = f.Build(caretOn: true).Select(c => c.Kind).ToList();
        var off = f.Build(caretOn: false).Select(c => c.Kind).ToList();

        Assert.Equal(new[] { DrawKind.Sprite, DrawKind.Text, DrawKind.Caret }, on);
        Assert.Equal(new[] { DrawKind.Sprite, DrawKind.Text }, off);
        Assert.Equal("Ada", f.Frame.Commands[1].Text);
    }

    [Fact]
    public void Signature_ChangesWithWhatShows_AndOnlyThen()
    {
        var f = new FrameFixture();
        var piece = f.Sprite("piece");

        f.Build();
        int first = f.Frame.Signature();
        f.Build();
        int still = f.Frame.Signature();
        // A hundredth of a unit is half a pixel here, and even that must alter the signature. The
        // two builds before it differ in App.Time alone, so passing time must not.
        f.App.Run(() => piece.Transform.LocalPosition = new Vector3(0.01f, 0, 0));
        f.Build();
        int moved = f.Frame.Signature();

        Assert.Equal(first, still);
        Assert.NotEqual(still, moved);
    }
}
