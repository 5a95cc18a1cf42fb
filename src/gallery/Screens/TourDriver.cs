using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Chess;

namespace Pawnstorm.Gallery.Screens;

/// <summary>
/// Steps one App by fixed frames and presses what a player presses, through the App's own input, so a tour
/// reaches a screen the way a player does. A paced driver keeps the App's clock behind real time, for devices
/// that talk to a server.
/// </summary>
public sealed class TourDriver
{
    private const float Frame = 1f / 60f;

    private readonly App app;
    private readonly bool paced;
    private readonly System.Diagnostics.Stopwatch real = System.Diagnostics.Stopwatch.StartNew();
    private readonly double startTime;

    public TourDriver(App app, bool paced = false)
    {
        this.app = app;
        this.paced = paced;
        startTime = app.Time;
    }

    public App App => app;

    /// <summary>A driver of the same App whose clock keeps behind real time from now on.</summary>
    public TourDriver Paced() => new(app, paced: true);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (paced)
            {
                double ahead = app.Time + Frame - startTime - real.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            app.Step(Frame);
        }
    }

    /// <summary>Steps the devices in turn until the condition holds; fails naming it after the limit of the first's clock.</summary>
    public static void Until(IReadOnlyList<TourDriver> devices, Func<bool> condition, string what, double limit = 30)
    {
        double end = devices[0].App.Time + limit;
        while (!condition())
        {
            if (devices[0].App.Time > end) throw new TimeoutException($"The tour waited {limit} s for {what}.");
            foreach (var d in devices) d.Step();
        }
    }

    public void Seconds(double seconds) => Step((int)Math.Ceiling(seconds / Frame));

    /// <summary>Steps until the condition holds; fails naming it after <paramref name="limit"/> seconds of App time.</summary>
    public void Until(Func<bool> condition, string what, double limit = 30)
    {
        double end = app.Time + limit;
        while (!app.Run(condition))
        {
            if (app.Time > end) throw new TimeoutException($"The tour waited {limit} s for {what}.");
            Step();
        }
    }

    /// <summary>Steps until no animation or timed wait runs.</summary>
    public void Settle(double limit = 10) => Until(() => app.Tweens.RunningCount == 0, "the animations to end", limit);

    public bool IsShown(string name) => app.Run(() => Entity.FindActive(name) is { IsActiveInHierarchy: true });

    public void WaitFor(string name, double limit = 30) => Until(() => Entity.FindActive(name) is { IsActiveInHierarchy: true }, $"\"{name}\" to show", limit);

    /// <summary>Presses and releases at the centre of the named element.</summary>
    public void Click(string name)
    {
        WaitFor(name);
        var point = app.Run(() => app.Ui.ScreenPointOf(Entity.FindActive(name)!.UiRect));
        Press(point);
    }

    /// <summary>Presses and releases on a board cell where the camera shows it.</summary>
    public void PressCell(int x, int y)
    {
        var point = app.Run(() => Camera.Main!.WorldToScreen(Board.Instance.GetCell(x, y).cellObject.WorldPosition));
        Press(point);
    }

    /// <summary>Presses a key for one frame, as the keyboard does.</summary>
    public void PressKey(Pawnstorm.Engine.Input.Key key)
    {
        app.Input.PressKey(key);
        Step();
    }

    public void Type(string text)
    {
        app.Input.Type(text);
        Step();
    }

    private void Press(System.Numerics.Vector2 point)
    {
        app.Input.PressPrimary(point);
        Step();
        app.Input.ReleasePrimary(point);
        Step();
    }
}
