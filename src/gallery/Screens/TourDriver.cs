using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Chess;

namespace Pawnstorm.Gallery.Screens;

/// <summary>
/// Steps one App by fixed frames and presses what a player presses, through the App's own input, so a tour
/// reaches a screen the way a player does.
/// </summary>
public sealed class TourDriver(App app)
{
    private const float Frame = 1f / 60f;

    public App App => app;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) app.Step(Frame);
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
