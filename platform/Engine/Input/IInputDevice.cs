using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// The state of the real devices, read once per frame by <see cref="InputState.BeginFrame"/>. A
/// window host implements it over its library; headless there is none. A missing device (no pad,
/// no touch screen) simply reports nothing down.
/// </summary>
public interface IInputDevice
{
    /// <summary>
    /// Called once at the start of each frame's reading, before any other member: a device that
    /// counts presses as they arrive takes its counts for the frame here.
    /// </summary>
    void BeginSample()
    {
    }

    bool IsKeyDown(Key key);

    bool IsMouseDown(MouseButton button);

    bool IsPadDown(PadButton button);

    /// <summary>Whether the pad's stick is pushed well over to that side.</summary>
    bool IsPadStickPushed(PadStick direction) => false;

    /// <summary>Fingers on the screen now.</summary>
    int TouchCount { get; }

    /// <summary>Position of a finger in screen pixels, origin top-left.</summary>
    Vector2 TouchPosition(int index);

    /// <summary>Mouse position in screen pixels, origin top-left.</summary>
    Vector2 MousePosition { get; }

    /// <summary>
    /// How often the key went down since the last sample, even if it is up again now. A device that
    /// sees its events reports taps shorter than a frame here; one that only sees states reports 0
    /// and the press is found by comparing states.
    /// </summary>
    int KeyPresses(Key key) => 0;

    int MousePresses(MouseButton button) => 0;

    int PadPresses(PadButton button) => 0;

    /// <summary>How often a first finger touched the screen since the last sample.</summary>
    int TouchPresses => 0;

    /// <summary>
    /// Where the first pointer press since the last sample happened (screen pixels), when the
    /// device knows: a quick click is hit-tested there even if the pointer moved on meanwhile.
    /// </summary>
    bool PointerPressedAt(out Vector2 position)
    {
        position = default;
        return false;
    }
}
