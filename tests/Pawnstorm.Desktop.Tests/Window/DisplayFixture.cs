namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>One virtual display shared by the window tests of a class, stopped when they are done.</summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Lazy<VirtualDisplay> display = new(() => new VirtualDisplay());

    public VirtualDisplay Display => display.Value;

    public void Dispose()
    {
        if (display.IsValueCreated) display.Value.Dispose();
    }
}
