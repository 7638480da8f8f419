/*
 * Translates the engine's key, mouse and pad codes into Raylib's through switch expressions, and
 * Raylib keys back into the engine's through a dictionary. That dictionary is filled by running
 * the forward key switch over the whole Key enum, so a key added to the switch becomes reversible
 * with no second table to edit. Mouse and pad codes go one way, to Raylib.
 */
using Prismhop.Engine;
using Raylib_cs;
using EngineMouse = Prismhop.Engine.MouseButton;
using RayMouse = Raylib_cs.MouseButton;

namespace Prismhop.Desktop;

/// <summary>Our key, mouse and pad codes in the drawing library's terms.</summary>
public static class KeyMap
{
    /// <summary>
    /// The three range arms add an offset, so each run must be contiguous and in the same order in
    /// both enums: Key.C is Key.A + 2 and becomes KeyboardKey.A + 2. A key with no arm gives Null,
    /// which BuildReverse reads as having no counterpart.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.KeypadEnter => KeyboardKey.KpEnter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        _ => KeyboardKey.Null,
    };

    static readonly Dictionary<KeyboardKey, Key> FromLibrary = BuildReverse();

    /// <summary>Our key for the library's; <see cref="Key.None"/> for a key the game does not name.</summary>
    public static Key FromRaylib(KeyboardKey key) => FromLibrary.GetValueOrDefault(key, Key.None);

    static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var k = ToRaylib(key);
            // Storing Null would make FromRaylib(Null) answer with some unmapped key instead of
            // Key.None. TryAdd keeps the first key when two share a code; Add would throw inside
            // the static initializer and make the class unusable.
            if (k != KeyboardKey.Null) map.TryAdd(k, key);
        }
        return map;
    }

    /// <summary>
    /// An unlisted button falls back to Left, where the key and pad overloads answer Null or
    /// Unknown.
    /// </summary>
    public static RayMouse ToRaylib(EngineMouse button) => button switch
    {
        EngineMouse.Right => RayMouse.Right,
        EngineMouse.Middle => RayMouse.Middle,
        _ => RayMouse.Left,
    };

    /// <summary>The library's pad button for ours; its face buttons are named by position too.</summary>
    public static GamepadButton ToRaylib(PadButton button) => button switch
    {
        PadButton.South => GamepadButton.RightFaceDown,
        PadButton.East => GamepadButton.RightFaceRight,
        PadButton.West => GamepadButton.RightFaceLeft,
        PadButton.North => GamepadButton.RightFaceUp,
        PadButton.DPadUp => GamepadButton.LeftFaceUp,
        PadButton.DPadDown => GamepadButton.LeftFaceDown,
        PadButton.DPadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DPadRight => GamepadButton.LeftFaceRight,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Select => GamepadButton.MiddleLeft,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        PadButton.RightStick => GamepadButton.RightThumb,
        _ => GamepadButton.Unknown,
    };
}
