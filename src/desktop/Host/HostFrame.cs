using Pawnstorm.Desktop.Input;
using Pawnstorm.Desktop.Rendering;
using Pawnstorm.Engine;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// One turn of the window's loop apart from drawing and waiting: the latched input handed to the App, the App
/// stepped, and what it shows read into draw commands. Once a scene is steady it allocates nothing.
/// </summary>
public sealed class HostFrame
{
    private readonly App app;
    private readonly HashSet<string> reported = new();

    public HostFrame(App app, FrameBuilder frame)
    {
        this.app = app;
        Frame = frame;
    }

    /// <summary>What the App showed after the last step.</summary>
    public FrameBuilder Frame { get; }

    /// <summary>Steps the App by the time given and reads what it shows; returns the frame's signature.</summary>
    public int Advance(InputLatch input, ViewLayout layout, float deltaTime, bool caretOn)
    {
        input.Feed(app.Input, layout);
        try { app.Step(deltaTime); }
        catch (Exception e)
        {
            // The engine reports failures of the game's own callbacks; this catches the rest, once per kind.
            if (reported.Add($"{e.GetType().Name}: {e.Message}")) app.Log.Error("A frame failed", e);
        }
        using (app.Enter()) Frame.Build(app, layout, caretOn);
        return Frame.Signature();
    }
}
