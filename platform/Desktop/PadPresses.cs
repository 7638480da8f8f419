using Prismhop.Engine;
using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>Work the frame limiter does in short slices while a frame waits.</summary>
public interface IWaitSampler
{
    /// <summary>Whether the wait should be cut into slices for <see cref="Sample"/> now (a pad is connected, say).</summary>
    bool WantsSlices { get; }

    void Sample();
}

/// <summary>Reads the first pad's buttons now: a bit per drawing-library button code.</summary>
public interface IPadSource
{
    /// <summary>The buttons held now; false when there is no pad (or it cannot be read).</summary>
    bool TryRead(out uint down);
}

/// <summary>
/// Counts pad button presses between frames. The pad has no events, only states, so a press and
/// release that both fall between two reads leave no trace; reading it often (the frame limiter
/// reads it in short slices while a frame waits) and counting each read's new downs makes a tap
/// shorter than a frame count once.
/// </summary>
public sealed class PadPresses(IPadSource source) : IWaitSampler
{
    const int Buttons = 32;

    readonly int[] _pending = new int[Buttons];
    readonly int[] _frame = new int[Buttons];
    uint _down;

    /// <summary>Whether the latest read found a pad.</summary>
    public bool Connected { get; private set; }

    /// <summary>Only a connected pad is worth reading in slices; one plugged in is found at the next frame.</summary>
    public bool WantsSlices => Connected;

    /// <summary>The buttons held at the latest read.</summary>
    public uint Down => _down;

    /// <summary>Reads the pad and counts the buttons that went down since the read before.</summary>
    public void Sample()
    {
        bool read;
        uint down;
        try
        {
            read = source.TryRead(out down);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A pad that fails to read is a pad not there; the game goes on.
            read = false;
            down = 0;
        }
        Connected = read;
        if (!read) down = 0;
        uint went = down & ~_down;
        for (int b = 0; went != 0; b++, went >>= 1)
        {
            if ((went & 1) != 0) _pending[b]++;
        }
        _down = down;
    }

    /// <summary>Reads once more and hands the presses counted so far to the frame, starting a new count.</summary>
    public void BeginFrame()
    {
        Sample();
        Array.Copy(_pending, _frame, Buttons);
        Array.Clear(_pending);
    }

    /// <summary>Presses of the button (a drawing-library button code) counted for this frame.</summary>
    public int Presses(int button) => (uint)button < Buttons ? _frame[button] : 0;

    /// <summary>Whether the button was held at the latest read.</summary>
    public bool IsDown(int button) => (uint)button < Buttons && (_down & (1u << button)) != 0;
}

/// <summary>
/// The first pad through the window library's gamepad state (its standard button layout), turned
/// into the drawing library's button codes. Must be read on the main thread. Linux only, where the
/// function can be found in the loaded library; elsewhere <see cref="TryCreate"/> gives null.
/// </summary>
internal sealed unsafe class WindowLibraryPad : IPadSource
{
    // The window library's standard layout, in its button order.
    static readonly GamepadButton[] Layout =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
        GamepadButton.MiddleLeft, GamepadButton.MiddleRight, GamepadButton.Middle,
        GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceRight, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft,
    ];

    struct GamepadState
    {
        public fixed byte Buttons[15];
        public fixed float Axes[6];
    }

    readonly delegate* unmanaged[Cdecl]<int, GamepadState*, int> _getState;

    WindowLibraryPad(nint getState) => _getState = (delegate* unmanaged[Cdecl]<int, GamepadState*, int>)getState;

    public static WindowLibraryPad? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            nint address = LibrarySymbols.Find("glfwGetGamepadState");
            return address == 0 ? null : new WindowLibraryPad(address);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException or FormatException or OverflowException)
        {
            Log.Info($"Pad presses are read once a frame: {e.Message}");
            return null;
        }
    }

    public bool TryRead(out uint down)
    {
        down = 0;
        GamepadState state;
        if (_getState(0, &state) == 0) return false;
        down = ButtonsDown(new ReadOnlySpan<byte>(state.Buttons, Layout.Length));
        return true;
    }

    /// <summary>The window library's button states, in its standard order, as a bit per drawing-library button code.</summary>
    internal static uint ButtonsDown(ReadOnlySpan<byte> buttons)
    {
        uint down = 0;
        for (int i = 0; i < Layout.Length && i < buttons.Length; i++)
        {
            if (buttons[i] != 0) down |= 1u << (int)Layout[i];
        }
        return down;
    }
}
