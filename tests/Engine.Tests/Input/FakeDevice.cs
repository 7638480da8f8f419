using System.Numerics;

namespace Prismhop.Engine.Tests.Input;

/// <summary>A device whose state the test sets directly.</summary>
public sealed class FakeDevice : IInputDevice
{
    public readonly HashSet<Key> Keys = [];
    public readonly HashSet<MouseButton> Mouse = [];
    public readonly HashSet<PadButton> Pad = [];
    public readonly HashSet<Key> KeyTaps = [];
    public readonly List<Vector2> Touches = [];
    public Vector2 Cursor;

    public bool IsKeyDown(Key key) => Keys.Contains(key);

    public bool IsMouseDown(MouseButton button) => Mouse.Contains(button);

    public bool IsPadDown(PadButton button) => Pad.Contains(button);

    public int TouchCount => Touches.Count;

    public Vector2 TouchPosition(int index) => Touches[index];

    public Vector2 MousePosition => Cursor;

    public bool KeyPressedSinceLastFrame(Key key) => KeyTaps.Contains(key);
}
