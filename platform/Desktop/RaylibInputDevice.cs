using System.Numerics;
using Prismhop.Engine;
using Raylib_cs;
using EngineMouse = Prismhop.Engine.MouseButton;

namespace Prismhop.Desktop;

/// <summary>
/// Keyboard, mouse, touch and the first gamepad, read from the drawing library. Positions are in
/// render pixels, origin top-left: the library reports logical points on a high-density screen,
/// so they are scaled by <see cref="Density"/>. Presses are counted as their events arrive (key
/// presses from the library's queue, mouse presses through <see cref="MouseClickCounter"/>), so
/// a tap that begins and ends between two frames still counts. The pad has only states: where the
/// window library's pad function can be found it is read through <see cref="Pad"/>, which the frame
/// limiter also reads in slices while a frame waits, so a press shorter than a frame counts too;
/// elsewhere it is read once a frame from the drawing library.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    const int FirstPad = 0;
    static readonly EngineMouse[] MouseButtons = Enum.GetValues<EngineMouse>();

    readonly int[] _keyPresses = new int[Enum.GetValues<Key>().Length];
    readonly int[] _mousePresses = new int[Enum.GetValues<EngineMouse>().Length];
    Vector2 _leftPressedAt;

    public RaylibInputDevice()
        : this(WindowLibraryPad.TryCreate())
    {
    }

    /// <summary>With the pad read from <paramref name="padSource"/> (null: once a frame from the drawing library).</summary>
    internal RaylibInputDevice(IPadSource? padSource)
    {
        CountsClicks = MouseClickCounter.Install();
        if (padSource is not null) Pad = new PadPresses(padSource);
    }

    /// <summary>The pad's press counts, read often; null where the pad is read once a frame.</summary>
    public PadPresses? Pad { get; }

    /// <summary>Render pixels per logical point; the host keeps it current.</summary>
    public float Density { get; set; } = 1f;

    /// <summary>Whether mouse presses are counted as they arrive (else a click shorter than a frame can be missed).</summary>
    public bool CountsClicks { get; }

    public void BeginSample()
    {
        Pad?.BeginFrame();
        Array.Clear(_keyPresses);
        // The library queues the keys pressed during its last poll; it empties the queue at the next.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib((KeyboardKey)code);
            if (key != Key.None) _keyPresses[(int)key]++;
        }
        if (!CountsClicks) return;
        foreach (var button in MouseButtons)
        {
            _mousePresses[(int)button] = MouseClickCounter.Take((int)KeyMap.ToRaylib(button), out var at);
            if (button == EngineMouse.Left) _leftPressedAt = at * Density;
        }
    }

    public bool PointerPressedAt(out Vector2 position)
    {
        position = _leftPressedAt;
        return CountsClicks && _mousePresses[(int)EngineMouse.Left] > 0 && Raylib.GetTouchPointCount() == 0;
    }

    public bool IsKeyDown(Key key)
    {
        var k = KeyMap.ToRaylib(key);
        return k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    }

    public int KeyPresses(Key key) => (uint)key < (uint)_keyPresses.Length ? _keyPresses[(int)key] : 0;

    public bool IsMouseDown(EngineMouse button) => Raylib.IsMouseButtonDown(KeyMap.ToRaylib(button));

    public int MousePresses(EngineMouse button) => (uint)button < (uint)_mousePresses.Length ? _mousePresses[(int)button] : 0;

    /// <summary>How far the stick must lean to count as pushed; below it a worn stick's drift stays still.</summary>
    const float StickPush = 0.5f;

    public bool IsPadDown(PadButton button)
    {
        var b = KeyMap.ToRaylib(button);
        if (b == GamepadButton.Unknown) return false;
        if (Pad is { } pad) return pad.IsDown((int)b);
        return Raylib.IsGamepadAvailable(FirstPad) && Raylib.IsGamepadButtonDown(FirstPad, b);
    }

    public int PadPresses(PadButton button)
    {
        var b = KeyMap.ToRaylib(button);
        return b == GamepadButton.Unknown || Pad is null ? 0 : Pad.Presses((int)b);
    }

    public bool IsPadStickPushed(PadStick direction)
    {
        if (!Raylib.IsGamepadAvailable(FirstPad)) return false;
        // The library's y axis points down.
        return direction switch
        {
            PadStick.Left => Raylib.GetGamepadAxisMovement(FirstPad, GamepadAxis.LeftX) < -StickPush,
            PadStick.Right => Raylib.GetGamepadAxisMovement(FirstPad, GamepadAxis.LeftX) > StickPush,
            PadStick.Up => Raylib.GetGamepadAxisMovement(FirstPad, GamepadAxis.LeftY) < -StickPush,
            PadStick.Down => Raylib.GetGamepadAxisMovement(FirstPad, GamepadAxis.LeftY) > StickPush,
            _ => false,
        };
    }

    public int TouchCount => Raylib.GetTouchPointCount();

    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index) * Density;

    public Vector2 MousePosition => Raylib.GetMousePosition() * Density;
}
