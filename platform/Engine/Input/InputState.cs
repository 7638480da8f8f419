using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// Named buttons and the pointer, sampled once at the start of each frame. Hosts and input scripts
/// press and release named buttons and move the pointer; devices are mapped onto the names.
/// </summary>
public sealed class InputState
{
    /// <summary>Holds a named button down from the next frame on (until released).</summary>
    public void Press(string button)
    {
    }

    public void Release(string button)
    {
    }

    /// <summary>Moves the pointer (screen pixels, origin top-left) and sets whether it is pressed.</summary>
    public void SetPointer(Vector2 screenPixels, bool down)
    {
    }

    internal void BeginFrame()
    {
    }
}
