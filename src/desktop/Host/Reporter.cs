using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// Machine-readable lines on standard output, for the tools that drive or measure the window from outside:
/// the first presented frame, the window layout with every pointer target's place in window pixels (the world's
/// colliders, the interface's buttons and text fields with their text; printed again whenever any of it changes),
/// the first frame presented at each window size, each press of the pointer as it is read, and frame counts once a
/// second. Every line starts with "pawnstorm ".
/// </summary>
public sealed class Reporter
{
    private readonly TextWriter output;
    private int lastLayout;
    private (int Width, int Height) lastPresented;
    private long steppedSinceReport, drawnSinceReport;
    private double lastStats;
    private double stepSeconds, drawSeconds, presentSeconds;
    private bool closed;

    public Reporter(TextWriter output) => this.output = output;

    /// <summary>The first frame was presented; with when the window had opened and when the game was made.</summary>
    public void FirstFrame(double millisecondsSinceStart, double windowOpenedMs, double gamePreparedMs)
        => Write(FormattableString.Invariant($"pawnstorm first-frame ms={millisecondsSinceStart:0.0} window-ms={windowOpenedMs:0.0} game-ms={gamePreparedMs:0.0}"));

    /// <summary>After a frame was presented: says so when the window's size differs from the last presented frame's.</summary>
    public void Presented(int windowWidth, int windowHeight)
    {
        if ((windowWidth, windowHeight) == lastPresented) return;
        lastPresented = (windowWidth, windowHeight);
        Write(FormattableString.Invariant($"pawnstorm drawn window={windowWidth}x{windowHeight}"));
    }

    /// <summary>A press of the pointer was read: a driver that holds the button until then knows it was not missed.</summary>
    public void PointerPressed() => Write("pawnstorm pressed");

    /// <summary>Where one turn of the loop spent its time: stepping and reading the App, drawing, presenting.</summary>
    public void Cost(double step, double draw, double present)
    {
        stepSeconds += step;
        drawSeconds += draw;
        presentSeconds += present;
    }

    public void Frame(bool drawn, double now)
    {
        steppedSinceReport++;
        if (drawn) drawnSinceReport++;
        if (now - lastStats < 1.0) return;
        var gc = GC.GetGCMemoryInfo();
        Write(FormattableString.Invariant(
            $"pawnstorm frames stepped={steppedSinceReport} drawn={drawnSinceReport} seconds={now - lastStats:0.000} managed-mib={GC.GetTotalMemory(false) / 1048576.0:0.0} committed-mib={gc.TotalCommittedBytes / 1048576.0:0.0} step-ms={stepSeconds * 1000:0.0} draw-ms={drawSeconds * 1000:0.0} present-ms={presentSeconds * 1000:0.0}"));
        steppedSinceReport = drawnSinceReport = 0;
        stepSeconds = drawSeconds = presentSeconds = 0;
        lastStats = now;
    }

    /// <summary>Prints the layout when it differs from the last one printed. Call with the App current.</summary>
    public void Layout(App app, ViewLayout layout, Matrix3x2 worldToWindow, Matrix3x2 canvasToWindow)
    {
        // Printing costs more than looking: hash what would be printed, and print only when that changes.
        int hash = Visit(app, layout, worldToWindow, canvasToWindow, null);
        if (hash == lastLayout) return;
        lastLayout = hash;
        var lines = new StringBuilder();
        Visit(app, layout, worldToWindow, canvasToWindow, lines);
        lines.Append("pawnstorm layout-end");
        Write(lines.ToString());
    }

    private int Visit(App app, ViewLayout layout, Matrix3x2 worldToWindow, Matrix3x2 canvasToWindow, StringBuilder? lines)
    {
        var h = new HashCode();
        h.Add(app.Scenes.ActiveScene.Name);
        h.Add(layout);
        lines?.Append(CultureInfo.InvariantCulture, $"pawnstorm layout scene=\"{app.Scenes.ActiveScene.Name}\" window={layout.WindowWidth}x{layout.WindowHeight} view={layout.ViewX},{layout.ViewY},{layout.ViewWidth},{layout.ViewHeight}\n");
        foreach (var root in app.Scenes.LoadedRoots())
            foreach (var box in root.FindAllInChildren<BoxCollider>())
            {
                if (!box.IsEnabled) continue;
                var half = box.Size / 2f;
                var (min, max, centre) = InWindow(box.Offset - half, box.Offset + half, box.Transform.LocalToWorld * worldToWindow);
                h.Add(box.Entity.Name);
                h.Add(min);
                h.Add(max);
                lines?.Append(CultureInfo.InvariantCulture,
                    $"pawnstorm target name=\"{box.Entity.Name}\" x={centre.X:0.#} y={centre.Y:0.#} box={min.X:0.#},{min.Y:0.#},{max.X:0.#},{max.Y:0.#}\n");
            }
        foreach (var root in app.Scenes.LoadedRoots())
        {
            foreach (var button in root.FindAllInChildren<Button>())
                if (button.IsActiveAndEnabled) Widget(lines, ref h, "button", button.Transform, canvasToWindow, null);
            foreach (var field in root.FindAllInChildren<InputField>())
                if (field.IsActiveAndEnabled) Widget(lines, ref h, field.IsFocused ? "field-focused" : "field", field.Transform, canvasToWindow, field.Text);
        }
        return h.ToHashCode();
    }

    private static void Widget(StringBuilder? lines, ref HashCode h, string kind, Transform transform, Matrix3x2 canvasToWindow, string? text)
    {
        if (transform is not UiRect rect) return;
        var r = rect.Rect;
        var (min, max, centre) = InWindow(r.Min, r.Max, rect.LocalToWorld * canvasToWindow);
        h.Add(transform.Entity.Name);
        h.Add(kind);
        h.Add(min);
        h.Add(max);
        h.Add(text);
        if (lines is null) return;
        lines.Append(CultureInfo.InvariantCulture,
            $"pawnstorm widget name=\"{transform.Entity.Name}\" kind={kind} x={centre.X:0.#} y={centre.Y:0.#} box={min.X:0.#},{min.Y:0.#},{max.X:0.#},{max.Y:0.#}");
        if (text is not null) lines.Append(" text=").Append(JsonSerializer.Serialize(text, ReportJson.Default.String));
        lines.Append('\n');
    }

    // A local box's corners and centre in window pixels; the matrix may flip an axis, so the corners are sorted.
    private static (Vector2 Min, Vector2 Max, Vector2 Centre) InWindow(Vector2 localMin, Vector2 localMax, Matrix3x2 toWindow)
    {
        var a = Vector2.Transform(localMin, toWindow);
        var b = Vector2.Transform(localMax, toWindow);
        return (Vector2.Min(a, b), Vector2.Max(a, b), Vector2.Transform((localMin + localMax) / 2f, toWindow));
    }

    private void Write(string text)
    {
        if (closed) return;
        try
        {
            output.WriteLine(text);
            output.Flush();
        }
        catch (IOException)
        {
            closed = true; // whoever read the lines has gone; the game plays on
        }
    }
}

/// <summary>The report's JSON, written without reflection.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
internal sealed partial class ReportJson : System.Text.Json.Serialization.JsonSerializerContext;
