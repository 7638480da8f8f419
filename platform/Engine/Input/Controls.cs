using System.Numerics;

namespace Prismhop.Engine;

/// <summary>The current world's named buttons and pointer, for game code.</summary>
public static class Controls
{
    static InputState I => World.Require().Input;

    /// <summary>Whether the button went down this frame.</summary>
    public static bool WentDown(string button) => I.WentDown(button);

    public static bool IsDown(string button) => I.IsDown(button);

    public static bool WentUp(string button) => I.WentUp(button);

    /// <summary>-1, 0 or +1 for an axis button such as "Horizontal".</summary>
    public static float Axis(string button) => I.Axis(button);

    public static bool AnyWentDown => I.AnyWentDown;

    /// <summary>Screen pixels, origin top-left.</summary>
    public static Vector2 PointerPosition => I.PointerPosition;

    public static bool PointerIsDown => I.PointerIsDown;

    public static bool PointerWentDown => I.PointerWentDown;

    public static bool PointerWentUp => I.PointerWentUp;
}
