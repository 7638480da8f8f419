using Raylib_cs;

namespace Prismhop.Desktop.Tests;

/// <summary>A plain window of a known size for one test, closed again when disposed.</summary>
internal sealed class TestWindow : IDisposable
{
    TestWindow()
    {
    }

    public static TestWindow Open(int width, int height)
    {
        DisplayRequirement.Check();
        RaylibLog.Install();
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, "Prismhop test");
        Assert.True(Raylib.IsWindowReady(), "the test window did not open");
        Raylib.SetTargetFPS(0);
        return new TestWindow();
    }

    public void Dispose() => Raylib.CloseWindow();
}
