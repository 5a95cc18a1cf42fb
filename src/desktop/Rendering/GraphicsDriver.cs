using System.Runtime.InteropServices;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>What the OpenGL driver of the open window is.</summary>
internal static unsafe class GraphicsDriver
{
    private const uint Renderer = 0x1F01; // GL_RENDERER

    /// <summary>
    /// Whether the window is drawn by Mesa's software renderer. It keeps the window's back buffer from one frame to
    /// the next (its swap copies the buffer out), so a frame may redraw only the part that changed; hardware drivers
    /// promise no such thing. Call with the window open.
    /// </summary>
    public static bool KeepsBackBuffer()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        if (!NativeLibrary.TryGetExport(gl, "glGetString", out var getString)) return false;
        var name = Marshal.PtrToStringUTF8(((delegate* unmanaged<uint, nint>)getString)(Renderer)) ?? "";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
    }
}
