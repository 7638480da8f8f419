using Raylib_cs;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// The one window of the test run, opened by the first test that needs it and resized for each
/// later one. Opening and closing a window per test would ask the X server for a new connection
/// each time, and a busy server now and then refuses one.
/// </summary>
internal sealed class TestWindow : IDisposable
{
    static readonly TestWindow Shared = new();

    TestWindow()
    {
    }

    public static TestWindow Open(int width, int height)
    {
        DisplayRequirement.Check();
        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Install();
            Raylib.SetConfigFlags(0);
            Raylib.InitWindow(width, height, "Prismhop test");
            Assert.True(Raylib.IsWindowReady(), "the test window did not open");
            // Tests press Escape as players do; it must not ask the shared window to close, as the game's own window does not.
            Raylib.SetExitKey(KeyboardKey.Null);
        }
        else if (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height)
        {
            WindowHost.Resize(width, height);
            // The software renderer takes a new size at its next drawing, and the first frame after
            // a resize can come back empty; a throwaway frame lets the test's own frame count.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
        Assert.Equal((width, height), (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        Raylib.SetTargetFPS(0);
        return Shared;
    }

    /// <summary>The window stays open for the next test; the process closes it at the end.</summary>
    public void Dispose()
    {
    }
}
