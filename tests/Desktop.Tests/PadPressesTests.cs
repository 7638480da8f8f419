using Prismhop.Engine;
using Raylib_cs;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// Pad presses counted between frames from reads of the pad's state: a press and release that
/// both fall between two frames count once, as long as a read saw the button down. No pad can be
/// plugged in under CI, so a scripted pad stands in for the window library's.
/// </summary>
public sealed class PadPressesTests
{
    const int South = (int)GamepadButton.RightFaceDown;
    const int Start = (int)GamepadButton.MiddleRight;

    /// <summary>Gives the next scripted state at each read; "-" is no pad.</summary>
    sealed class ScriptedPad(params string[] reads) : IPadSource
    {
        int _next;

        public bool TryRead(out uint down)
        {
            string state = _next < reads.Length ? reads[_next] : reads[^1];
            _next++;
            down = 0;
            if (state == "-") return false;
            if (state.Contains('S')) down |= 1u << South;
            if (state.Contains('T')) down |= 1u << Start;
            return true;
        }
    }

    /// <summary>
    /// Reads frame by frame: each frame's reads are split by "|", and each frame ends with the
    /// frame's own read (BeginFrame); returns the South presses each frame saw.
    /// </summary>
    static int[] SouthPresses(string frames)
    {
        var perFrame = frames.Split(' ');
        var reads = perFrame.SelectMany(f => f.Split('|')).ToArray();
        var pad = new PadPresses(new ScriptedPad(reads));
        var counts = new int[perFrame.Length];
        for (int f = 0; f < perFrame.Length; f++)
        {
            int slices = perFrame[f].Split('|').Length - 1;
            for (int i = 0; i < slices; i++) pad.Sample();
            pad.BeginFrame();
            counts[f] = pad.Presses(South);
        }
        return counts;
    }

    [Theory]
    // One read per frame (no slices): a tap between two frames is not seen.
    [InlineData(". . .", "0 0 0")]
    [InlineData(". S S .", "0 1 0 0")]
    // Seen down by a slice of the wait and up again by the frame's own read: counts once.
    [InlineData(".|.|S|. .", "1 0")]
    // Held across frames: one press, at the frame it went down.
    [InlineData(".|S|S S|S S", "1 0 0")]
    // Two taps inside one frame's wait.
    [InlineData(".|S|.|S|. .", "2 0")]
    // Released and pressed again while held from an earlier frame.
    [InlineData("S S|.|S S", "1 1 0")]
    // A pad unplugged while held, and plugged back in with the button held, presses again.
    [InlineData("S -|- S", "1 0 1")]
    public void A_press_counts_once_in_the_frame_it_was_seen(string reads, string expected)
    {
        Assert.Equal(expected, string.Join(' ', SouthPresses(reads)));
    }

    [Fact]
    public void Buttons_are_counted_apart_and_the_latest_read_is_what_is_held()
    {
        var pad = new PadPresses(new ScriptedPad("T", "ST", "S"));
        pad.Sample();
        pad.Sample();
        pad.BeginFrame();
        Assert.Equal((1, 1), (pad.Presses(South), pad.Presses(Start)));
        Assert.True(pad.IsDown(South));
        Assert.False(pad.IsDown(Start));
        Assert.True(pad.Connected);
        Assert.Equal(0, pad.Presses(99));
    }

    sealed class BrokenPad : IPadSource
    {
        public bool TryRead(out uint down) => throw new InvalidOperationException("unplugged mid-read");
    }

    [Fact]
    public void A_pad_that_fails_to_read_is_no_pad()
    {
        var pad = new PadPresses(new BrokenPad());
        pad.BeginFrame();
        Assert.False(pad.Connected);
        Assert.False(pad.WantsSlices);
        Assert.Equal(0, pad.Presses(South));
    }

    [Theory]
    [InlineData(0L, 10_000_000L, 1_000_000L)]
    [InlineData(9_500_000L, 10_000_000L, 10_000_000L)]
    [InlineData(10_000_000L, 10_000_000L, 10_000_000L)]
    public void The_wait_is_cut_into_slices_no_longer_than_a_millisecond(long now, long wakeAt, long end)
    {
        Assert.Equal(end, FrameLimiter.SliceEnd(now, wakeAt));
    }

    /// <summary>A pad source for the engine: the device reports the counted presses through the engine's input.</summary>
    sealed class PadDevice(PadPresses pad) : IInputDevice
    {
        public void BeginSample() => pad.BeginFrame();

        public bool IsKeyDown(Key key) => false;

        public bool IsMouseDown(Engine.MouseButton button) => false;

        public bool IsPadDown(PadButton button) => pad.IsDown((int)KeyMap.ToRaylib(button));

        public int PadPresses(PadButton button) => pad.Presses((int)KeyMap.ToRaylib(button));

        public int TouchCount => 0;

        public System.Numerics.Vector2 TouchPosition(int index) => default;

        public System.Numerics.Vector2 MousePosition => default;
    }

    [Fact]
    public void A_tap_inside_one_frame_reaches_the_game_as_one_press_of_its_button()
    {
        var world = new World(1);
        // Frame 1: nothing. Frame 2: down at one slice of the wait, up again before the frame.
        var pad = new PadPresses(new ScriptedPad(".", ".", "S", ".", ".", "."));
        world.Input.Device = new PadDevice(pad);
        int jumps = 0;
        world.Step(1 / 60.0);
        if (world.Input.WentDown("Fire1")) jumps++;
        pad.Sample();
        pad.Sample();
        world.Step(1 / 60.0);
        if (world.Input.WentDown("Fire1")) jumps++;
        world.Step(1 / 60.0);
        if (world.Input.WentDown("Fire1")) jumps++;
        Assert.Equal(1, jumps);
    }
}
