using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// The state of the real devices, read once per frame by <see cref="InputState.BeginFrame"/>. A
/// window host implements it over its library; headless there is none. A missing device (no pad,
/// no touch screen) simply reports nothing down.
/// </summary>
public interface IInputDevice
{
    bool IsKeyDown(Key key);

    bool IsMouseDown(MouseButton button);

    bool IsPadDown(PadButton button);

    /// <summary>Fingers on the screen now.</summary>
    int TouchCount { get; }

    /// <summary>Position of a finger in screen pixels, origin top-left.</summary>
    Vector2 TouchPosition(int index);

    /// <summary>Mouse position in screen pixels, origin top-left.</summary>
    Vector2 MousePosition { get; }

    /// <summary>
    /// Whether the key went down at some point since the last frame, even if it is up again now; a
    /// host that sees its events can report a tap shorter than a frame here.
    /// </summary>
    bool KeyPressedSinceLastFrame(Key key) => false;

    bool MousePressedSinceLastFrame(MouseButton button) => false;

    bool PadPressedSinceLastFrame(PadButton button) => false;

    /// <summary>Whether a finger touched and lifted again since the last frame.</summary>
    bool TouchedSinceLastFrame => false;
}
