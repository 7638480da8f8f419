using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Tests.Replays;

/// <summary>A keyboard, mouse and pad whose state the test sets, as a window's devices report them.</summary>
internal sealed class HandDevice : IInputDevice
{
    public readonly HashSet<Key> Keys = [];
    public readonly HashSet<PadButton> Pad = [];
    public bool MouseDown;
    public Vector2 Cursor = new(10, 10);

    public bool IsKeyDown(Key key) => Keys.Contains(key);

    public bool IsMouseDown(MouseButton button) => button == MouseButton.Left && MouseDown;

    public bool IsPadDown(PadButton button) => Pad.Contains(button);

    public int TouchCount => 0;

    public Vector2 TouchPosition(int index) => Cursor;

    public Vector2 MousePosition => Cursor;
}
