using System.Diagnostics;
using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;

// Steps a headless App holding 1,000 animated objects and prints the engine's cost and allocation per frame.
//   dotnet run -c Release --project bench/Pawnstorm.Bench.Engine [-- --frames N]
int frames = args.Length == 2 && args[0] == "--frames" ? int.Parse(args[1]) : 1200;
const int objects = 1000;
const float step = 1f / 60f;

Console.WriteLine($"Engine frame cost: {objects} animated objects, {frames} measured frames after 240 warm-up frames");
// One quiet pass first, so that every scenario is measured with the compiler's final code.
for (int pass = 0; pass < 2; pass++)
{
    bool quiet = pass == 0;
    if (!quiet) Console.WriteLine($"{"scenario",-48} {"us/frame",10} {"p99 us",10} {"bytes/frame",12}");
    Measure("long animations, one OnFrame each", restart: false, queries: false, quiet);
    Measure("long animations, plus pointer queries", restart: false, queries: true, quiet);
    Measure("short animations restarted on completion", restart: true, queries: false, quiet);
    Measure("still objects, pointer queries", restart: false, queries: true, quiet, still: true);
}
return 0;

void Measure(string name, bool restart, bool queries, bool quiet, bool still = false)
{
    var app = new App();
    app.Run(() => Build(app, restart, queries, still));
    for (int i = 0; i < 240; i++) app.Step(step);

    var times = new double[frames];
    GC.Collect();
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        long start = Stopwatch.GetTimestamp();
        app.Step(step);
        times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
    double mean = times.Average();
    double p99 = times[(int)(frames * 0.99)];
    if (quiet) return;
    Console.WriteLine($"{name,-48} {mean,10:0.0} {p99,10:0.0} {allocated / (double)frames,12:0.0}");
    if (app.Tweens.RunningCount != (still ? 0 : objects)) Console.WriteLine($"  (expected {objects} running animations, found {app.Tweens.RunningCount})");
}

// A still scene has the same objects with no animation and nothing that moves them: a board waiting for a move.
static void Build(App app, bool restart, bool queries, bool still)
{
    var camera = new Entity("Main Camera").AddComponent<Camera>();
    camera.HalfHeight = 9.6f;
    var canvas = Canvas.Create("Canvas");
    var board = new Entity("Board");
    for (int i = 0; i < objects; i++)
    {
        if (i % 2 == 0)
        {
            var o = new Entity($"piece-{i}", board.Transform) { Layer = 6 };
            o.Transform.LocalPosition = new Vector3(i % 8 - 3.5f, i / 8 % 8 - 3.5f, 0);
            o.AddComponent<SpriteView>();
            o.AddComponent<BoxCollider>();
            if (still) continue;
            o.AddComponent<Spinner>();
            Animate(o.Transform, restart, () => o.Transform.AnimateScale(1.2f, restart ? 0.25f : 1e6f).SetEase(Ease.OutBack));
        }
        else
        {
            var o = Entity.CreateUi($"panel-{i}", canvas.Transform);
            o.AddComponent<Image>();
            if (still) continue;
            o.AddComponent<Spinner>();
            var rect = o.UiRect;
            Animate(rect, restart, () => rect.AnimateAnchoredPosition(new Vector2(i % 100, i / 100), restart ? 0.25f : 1e6f).SetEase(Ease.InBack));
        }
    }
    if (queries) new Entity("Input").AddComponent<PointerQueries>();
}

static void Animate(Transform target, bool restart, Func<Tween> start)
{
    var tween = start();
    if (restart) tween.WhenDone(() => Animate(target, restart, start));
}

/// <summary>A per-frame behaviour that touches its transform, as most game components do.</summary>
sealed class Spinner : Behaviour
{
    protected override void OnFrame() => Transform.LocalRotationDegrees += 0.5f;
}

/// <summary>What a board's input asks each frame: the main camera, a point query, and whether the pointer is over the UI.</summary>
sealed class PointerQueries : Behaviour
{
    protected override void OnFrame()
    {
        var world = Camera.Main!.ScreenToWorld(App.Input.PointerPosition);
        App.Colliders.HitTest(new Vector2(world.X, world.Y), 1 << 6);
        App.Ui.IsPointerOverUI();
    }
}
