using System.Numerics;

namespace Prismhop.Engine.Tests.Input;

/// <summary>A device whose state the test sets directly; presses counted between frames go in the tap sets.</summary>
public sealed class FakeDevice : IInputDevice
{
    public readonly HashSet<Key> Keys = [];
    public readonly HashSet<MouseButton> Mouse = [];
    public readonly HashSet<PadButton> Pad = [];
    public readonly HashSet<PadStick> Stick = [];
    public readonly HashSet<Key> KeyTaps = [];
    public readonly Dictionary<Key, int> KeyTapCounts = [];
    public readonly HashSet<MouseButton> MouseTaps = [];
    public readonly List<Vector2> Touches = [];
    public Vector2 Cursor;

    /// <summary>Frames sampled so far.</summary>
    public int Samples { get; private set; }

    public void BeginSample() => Samples++;

    public bool IsKeyDown(Key key) => Keys.Contains(key);

    public bool IsMouseDown(MouseButton button) => Mouse.Contains(button);

    public bool IsPadDown(PadButton button) => Pad.Contains(button);

    public bool IsPadStickPushed(PadStick direction) => Stick.Contains(direction);

    public int TouchCount => Touches.Count;

    public Vector2 TouchPosition(int index) => Touches[index];

    public Vector2 MousePosition => Cursor;

    public int KeyPresses(Key key) => KeyTapCounts.TryGetValue(key, out int n) ? n : KeyTaps.Contains(key) ? 1 : 0;

    public int MousePresses(MouseButton button) => MouseTaps.Contains(button) ? 1 : 0;

    /// <summary>Forgets the taps, as a device does once a frame has read them.</summary>
    public void ClearTaps()
    {
        KeyTaps.Clear();
        KeyTapCounts.Clear();
        MouseTaps.Clear();
    }
}
