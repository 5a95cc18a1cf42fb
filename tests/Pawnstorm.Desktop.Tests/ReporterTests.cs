/*
 * Builds a small scene with one collider and one button, has a Reporter print where they lie in
 * window pixels, and checks the lines. It reports twice unchanged and once after moving the
 * collider, so the text shows both the coordinates and when a new report is due.
 */
using System.Numerics;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Desktop.Rendering;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Desktop.Tests;

public class ReporterTests
{
    [Fact]
    public void Layout_PrintsTargetsInWindowPixels_AndAgainOnlyWhenTheyChange()
    {
        var f = new FrameFixture();
        var cell = f.App.Run(() =>
        {
            var o = new Entity("6-4");
            o.Transform.LocalPosition = new Vector3(1, -2, 0);
            // At 50 pixels per unit the 1.2 unit box is 60 pixels wide, 30 each side of its
            // centre: 320 gives 290 to 350, and 580 gives 550 to 610.
            o.AddComponent<BoxCollider>().Size = new Vector2(1.2f, 1.2f);
            var canvas = Canvas.Create("Screen");
            var button = Entity.CreateUi("PlayBtn", canvas.Transform);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            return o;
        });
        f.Build();
        var output = new StringWriter();
        var reporter = new Reporter(output);
        // The matrices are worked out anew for each report, so a moved entity is seen.
        void Report() => f.App.Run(() => reporter.Layout(f.App, f.Layout, FrameBuilder.WorldToWindow(f.App, f.Layout), FrameBuilder.CanvasToScreen(f.App) * f.Layout.ScreenToWindowMatrix));

        Report();
        Report();
        // Taken after two reports, so the single layout-end line below proves the second printed
        // nothing.
        var first = output.ToString();
        f.App.Run(() => cell.Transform.LocalPosition = new Vector3(0, 0, 0));
        Report();
        var second = output.ToString()[first.Length..];

        // 50 window pixels per unit: (1, -2) lies 50 right of and 100 below the centre (270, 480).
        Assert.Contains("pawnstorm layout scene=\"\" window=540x960 view=0,0,540,960", first);
        Assert.Contains("pawnstorm target name=\"6-4\" x=320 y=580 box=290,550,350,610", first);
        Assert.Contains("pawnstorm widget name=\"PlayBtn\" kind=button x=270 y=480", first);
        Assert.Single(first.Split('\n'), l => l == "pawnstorm layout-end");
        Assert.Contains("pawnstorm target name=\"6-4\" x=270 y=480 box=240,450,300,510", second);
    }
}
