using System.Numerics;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Desktop.Input;
using Pawnstorm.Desktop.Rendering;
using Pawnstorm.Engine;
using Pawnstorm.Game;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Pawnstorm.Desktop.Tests;

/// <summary>
/// The window's loop on a still scene, apart from the native drawing calls: handing over input (the pointer
/// moving), stepping, reading the frame and laying out its text. Garbage made here would be collected every few
/// seconds in the middle of play.
/// </summary>
public class HostFrameAllocationTests
{
    private sealed class MovingPointer : IInputSource
    {
        public int Polls;
        public bool IsPointerDown => false;
        public Vector2 PointerPosition => new(100 + Polls % 50, 700);
        public bool IsControlDown => false;
        public bool IsShiftDown => false;
        public bool IsBackspaceRepeating => false;
        public KeyboardKey NextPressedKey() => KeyboardKey.Null;
        public int NextTypedCharacter() => 0;
        public string ClipboardText() => "";
    }

    [Theory]
    [InlineData("the board", null)]
    [InlineData("the widget gallery, text and a field", "widgets")]
    public void HostFrame_StillScene_AllocatesNothingPerFrame(string scene, string? gallery)
    {
        var app = new App(PawnstormGame.AppOptions with { ScreenWidth = 540, ScreenHeight = 960 });
        Assert.Null(app.Run(() => gallery is null ? GameEntry.Install(app) : Pawnstorm.Gallery.Program.Install(app, gallery)));
        var layout = ViewLayout.Fit(540, 960, FrameFixture.Portrait);
        var turn = new HostFrame(app, new FrameBuilder());
        var input = new InputLatch();
        var pointer = new MovingPointer();
        var text = new TextLineCache();
        Func<string, float> measure = s => s.Length * 9f;

        void Frame(int i)
        {
            pointer.Polls++;
            input.Collect(pointer);
            input.Collect(pointer);
            turn.Advance(input, layout, 1f / 60f, caretOn: i % 30 < 15);
            foreach (var c in turn.Frame.Commands)
                if (c.Kind is DrawKind.Text or DrawKind.Caret)
                {
                    float size = c.FontPixels * c.FontScale;
                    text.Get(c.Text ?? "", c.Rect.Width, 1, size, c.Overflow, TextFit.LinesThatFit(c.Rect.Height, size, size * 1.15f), measure);
                }
            text.EndFrame();
        }

        // The opening animations play out, and every cache is filled, before counting.
        for (int i = 0; i < 300; i++) Frame(i);
        long laidOut = text.LaidOut;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"{scene}: {bytes / 120.0:0.#} bytes per frame");
        Assert.Equal(laidOut, text.LaidOut);
    }
}
