using System.Numerics;
using Prismhop.Engine;
using Raylib_cs;
using EngineMouse = Prismhop.Engine.MouseButton;

namespace Prismhop.Desktop;

/// <summary>
/// Keyboard, mouse, touch and the first gamepad, read from the drawing library. Positions are in
/// render pixels, origin top-left: the library reports logical points on a high-density screen,
/// so they are scaled by <see cref="Density"/>.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    const int Pad = 0;

    /// <summary>Render pixels per logical point; the host keeps it current.</summary>
    public float Density { get; set; } = 1f;

    public bool IsKeyDown(Key key)
    {
        var k = KeyMap.ToRaylib(key);
        return k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    }

    public bool KeyPressedSinceLastFrame(Key key)
    {
        var k = KeyMap.ToRaylib(key);
        return k != KeyboardKey.Null && Raylib.IsKeyPressed(k);
    }

    public bool IsMouseDown(EngineMouse button) => Raylib.IsMouseButtonDown(KeyMap.ToRaylib(button));

    public bool MousePressedSinceLastFrame(EngineMouse button) => Raylib.IsMouseButtonPressed(KeyMap.ToRaylib(button));

    public bool IsPadDown(PadButton button)
    {
        var b = KeyMap.ToRaylib(button);
        return b != GamepadButton.Unknown && Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonDown(Pad, b);
    }

    public bool PadPressedSinceLastFrame(PadButton button)
    {
        var b = KeyMap.ToRaylib(button);
        return b != GamepadButton.Unknown && Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonPressed(Pad, b);
    }

    public int TouchCount => Raylib.GetTouchPointCount();

    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index) * Density;

    public Vector2 MousePosition => Raylib.GetMousePosition() * Density;
}
