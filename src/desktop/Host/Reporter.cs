using System.Globalization;
using System.Numerics;
using System.Text;
using Pawnstorm.Engine;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// Machine-readable lines on standard output, for the tools that drive or measure the window from outside:
/// the first presented frame, the window layout with every pointer target's place in window pixels (printed
/// again whenever it changes), and frame counts once a second. Every line starts with "pawnstorm ".
/// </summary>
public sealed class Reporter
{
    private readonly TextWriter output;
    private int lastLayout;
    private long steppedSinceReport, drawnSinceReport;
    private double lastStats;

    public Reporter(TextWriter output) => this.output = output;

    public void FirstFrame(double millisecondsSinceStart)
        => Write(FormattableString.Invariant($"pawnstorm first-frame ms={millisecondsSinceStart:0.0}"));

    public void Frame(bool drawn, double now)
    {
        steppedSinceReport++;
        if (drawn) drawnSinceReport++;
        if (now - lastStats < 1.0) return;
        Write(FormattableString.Invariant($"pawnstorm frames stepped={steppedSinceReport} drawn={drawnSinceReport} seconds={now - lastStats:0.000}"));
        steppedSinceReport = drawnSinceReport = 0;
        lastStats = now;
    }

    /// <summary>Prints the layout when it differs from the last one printed. Call with the App current.</summary>
    public void Layout(App app, ViewLayout layout, Matrix3x2 worldToWindow)
    {
        var lines = new StringBuilder();
        lines.Append(CultureInfo.InvariantCulture, $"pawnstorm layout scene=\"{app.Scenes.ActiveScene.name}\" window={layout.WindowWidth}x{layout.WindowHeight} view={layout.ViewX},{layout.ViewY},{layout.ViewWidth},{layout.ViewHeight}\n");
        foreach (var root in app.Scenes.LoadedRoots())
            foreach (var box in root.GetComponentsInChildren<BoxCollider2D>())
            {
                if (!box.enabled) continue;
                var m = box.transform.LocalToWorld * worldToWindow;
                var half = box.size / 2f;
                var a = Vector2.Transform(box.offset - half, m);
                var b = Vector2.Transform(box.offset + half, m);
                var centre = Vector2.Transform(box.offset, m);
                var min = Vector2.Min(a, b);
                var max = Vector2.Max(a, b);
                lines.Append(CultureInfo.InvariantCulture,
                    $"pawnstorm target name=\"{box.gameObject.name}\" x={centre.X:0.#} y={centre.Y:0.#} box={min.X:0.#},{min.Y:0.#},{max.X:0.#},{max.Y:0.#}\n");
            }
        lines.Append("pawnstorm layout-end");
        var text = lines.ToString();
        int hash = text.GetHashCode(StringComparison.Ordinal);
        if (hash == lastLayout) return;
        lastLayout = hash;
        Write(text);
    }

    private void Write(string text)
    {
        output.WriteLine(text);
        output.Flush();
    }
}
