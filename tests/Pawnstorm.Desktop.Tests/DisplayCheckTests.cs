/*
 * Checks two small text decisions the desktop host makes around opening a window: which missing
 * piece DisplayCheck.Problem names, and which log lines RaylibLog.MeansNoContext takes as a failed
 * graphics context. Both work on values passed in, so no display is needed.
 */
using Pawnstorm.Desktop.Host;

namespace Pawnstorm.Desktop.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, true, true, "DISPLAY is not set")]
    [InlineData("", true, true, "DISPLAY is not set")]
    [InlineData(":0", false, true, "libX11")]
    [InlineData(":0", true, false, "libGL")]
    [InlineData(":0", true, true, null)]
    public void Problem_NamesWhatIsMissing(string? display, bool haveX11, bool haveGl, string? expected)
    {
        // The environment and the library probe are passed in as functions. An empty DISPLAY
        // counts as unset, and null means nothing is missing.
        var problem = DisplayCheck.Problem(
            name => name == "DISPLAY" ? display : null,
            library => library.Contains("X11") ? haveX11 : haveGl);

        if (expected is null) Assert.Null(problem);
        else Assert.Contains(expected, problem);
    }
}

public class RaylibLogTests
{
    /// <summary>
    /// A GLFW error is not enough: the input method line is one too, yet it says nothing about the
    /// context.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: No GLXFBConfigs returned", true)]
    [InlineData("GLFW: Error: 65545 Description: EGL: Failed to create context", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to open input method", false)]
    [InlineData("AUDIO: Failed to initialize playback device", false)]
    public void MeansNoContext_OnlyForContextFailures(string message, bool expected)
    {
        Assert.Equal(expected, Pawnstorm.Desktop.Host.RaylibLog.MeansNoContext(message));
    }
}
