using System.Runtime;
using Pawnstorm.Desktop.Rendering;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// Gives memory back at the few moments when much of it has just become garbage: once the first frame shows (the
/// start's pictures and atlases made on the CPU), once the pieces painted in the background are done (their
/// scratch canvases), and once a newly loaded scene has drawn its first frame (the scene it replaced, and its
/// pictures on the graphics card). Large scratch buffers live on the large-object heap, which only a full,
/// compacting collection returns; between those moments a still window allocates next to nothing, so no
/// collection would come by itself.
/// </summary>
internal sealed class MemoryUpkeep(Task painting)
{
    private Scene? scene;
    private bool paintingSeen;

    /// <summary>Calls the action (from any thread) when the painting ends, so a still window gets to it too.</summary>
    public void WakeWhenDue(Action wake) => painting.ContinueWith(_ => wake(), TaskScheduler.Default);

    /// <summary>Whether the loop has reached one of those moments. Call after each turn of the loop that may have drawn.</summary>
    public bool IsDue(App app)
    {
        bool due = false;
        if (!ReferenceEquals(scene, app.Scenes.ActiveScene))
        {
            scene = app.Scenes.ActiveScene;
            due = true;
        }
        if (!paintingSeen && painting.IsCompleted)
        {
            paintingSeen = true;
            due = true;
        }
        return due;
    }

    /// <summary>Collects everything, lets the graphics card's copies of dead pictures go, and trims the allocator.</summary>
    public static void Run(Renderer renderer)
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        renderer.ReleaseUnusedTextures();
        NativeSettings.ReleaseFreedMemory();
    }
}
