namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>One virtual display shared by the window tests, stopped when they are done.</summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Lazy<VirtualDisplay> display = new(() => new VirtualDisplay());

    public VirtualDisplay Display => display.Value;

    public void Dispose()
    {
        if (display.IsValueCreated) display.Value.Dispose();
    }
}

/// <summary>
/// The window tests: one at a time, on one display. Several windows drawing at once on a software renderer slow each
/// other down enough to make a loaded machine miss events.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}
