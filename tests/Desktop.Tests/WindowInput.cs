using System.Numerics;
using Prismhop.Engine;
using Raylib_cs;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// A world drawn in the test window with the window's real devices, and input sent to the window
/// through the X server. Frames are stepped by the test, 1/60 s of game time each.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    readonly World _world;
    readonly Vector2 _placeBefore;
    int _marker;

    public WindowInput(World world)
    {
        _world = world;
        Window = Xdo.Window();
        world.Presenter = Presenter;
        world.Input.Device = Device;
        WindowHost.FollowWindowSize(world, Presenter, Device);
        // Into the top-right corner, clear of the centred windows of games other tests start on the same display.
        _placeBefore = Raylib.GetWindowPosition();
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowPosition(Math.Max(0, Raylib.GetMonitorWidth(monitor) - Raylib.GetScreenWidth() - 8), 8);
        Send();
    }

    public RaylibPresenter Presenter { get; } = new();

    public RaylibInputDevice Device { get; } = new();

    public string Window { get; }

    /// <summary>
    /// Sends input in one go, then a pointer move to a fresh spot near the bottom-left corner, and
    /// steps frames until the move has arrived: everything sent before it has then been read too.
    /// </summary>
    public void Send(params object[] input)
    {
        int height = _world.Screen.Height;
        var marker = new Vector2(4 + 2 * (_marker % 30), height - 4 - (_marker / 30 % 10));
        _marker++;
        // On top and focused again each time: a window another test opens meanwhile takes neither the keys nor the pointer.
        Xdo.Run(["windowraise", Window, "windowfocus", Window, .. input, "mousemove", "--window", Window, (int)marker.X, (int)marker.Y]);
        for (int frame = 0; frame < 600 && _world.Input.PointerPosition != marker; frame++) _world.Step(1 / 60.0);
        Assert.True(_world.Input.PointerPosition == marker, $"the pointer move to {marker} did not arrive (at {_world.Input.PointerPosition})");
        // One more frame, so nothing sent is still waiting for the next one.
        _world.Step(1 / 60.0);
    }

    /// <summary>A key tapped as a player does, press and release between two frames.</summary>
    public void Key(string key) => Send("key", key);

    /// <summary>Steps frames until the condition holds, at most the given seconds of game time.</summary>
    public void Until(Func<bool> condition, double seconds, string what)
    {
        for (int i = 0; i < seconds * 60 && !condition(); i++) _world.Step(1 / 60.0);
        Assert.True(condition(), $"{what} did not happen within {seconds} s");
    }

    public void Run(double seconds)
    {
        for (int i = 0; i < seconds * 60; i++) _world.Step(1 / 60.0);
    }

    public void Dispose()
    {
        Raylib.SetWindowPosition((int)_placeBefore.X, (int)_placeBefore.Y);
        _world.Presenter = null;
        _world.Input.Device = null;
        Presenter.Dispose();
    }
}
