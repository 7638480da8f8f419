using Prismhop.Engine;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// A pad's presses on their real way into the game: the window library's button order, the
/// window's input device, the frame limiter's reads while a frame waits, and the named buttons.
/// No pad can be plugged in here, so a scripted state stands in for the window library's pad
/// function; everything from that state on is the game's own.
/// </summary>
public sealed class PadInputPathTests
{
    /// <summary>A connected pad whose buttons are held for exactly one read once armed, as a tap far shorter than a frame.</summary>
    sealed class TappedPad : IPadSource
    {
        uint _armed;

        public int Reads { get; private set; }

        public uint Held { get; set; }

        public void TapAtNextRead(uint buttons) => _armed = buttons;

        public bool TryRead(out uint down)
        {
            Reads++;
            down = Held | _armed;
            _armed = 0;
            return true;
        }
    }

    /// <summary>The window library's state with one button down, at its index in the library's standard order.</summary>
    static uint LibraryState(int index)
    {
        var buttons = new byte[15];
        buttons[index] = 1;
        return WindowLibraryPad.ButtonsDown(buttons);
    }

    [SkippableTheory]
    // The window library's standard gamepad indices, as its header numbers them.
    [InlineData(0, PadButton.South)]
    [InlineData(1, PadButton.East)]
    [InlineData(2, PadButton.West)]
    [InlineData(3, PadButton.North)]
    [InlineData(4, PadButton.LeftShoulder)]
    [InlineData(5, PadButton.RightShoulder)]
    [InlineData(6, PadButton.Select)]
    [InlineData(7, PadButton.Start)]
    [InlineData(8, null)]
    [InlineData(9, PadButton.LeftStick)]
    [InlineData(10, PadButton.RightStick)]
    [InlineData(11, PadButton.DPadUp)]
    [InlineData(12, PadButton.DPadRight)]
    [InlineData(13, PadButton.DPadDown)]
    [InlineData(14, PadButton.DPadLeft)]
    public void Each_button_of_the_window_librarys_pad_reads_as_its_own_pad_button(int index, PadButton? expected)
    {
        using var window = TestWindow.Open(200, 400);
        var pad = new TappedPad();
        var device = new RaylibInputDevice(pad);
        device.BeginSample();
        pad.Held = LibraryState(index);
        device.BeginSample();

        PadButton[] Pressed() => Enum.GetValues<PadButton>().Where(b => device.PadPresses(b) > 0).ToArray();
        PadButton[] Down() => Enum.GetValues<PadButton>().Where(device.IsPadDown).ToArray();
        PadButton[] want = expected is { } b ? [b] : [];
        Assert.Equal(want, Pressed());
        Assert.Equal(want, Down());
        Assert.Equal(1, expected is { } e ? device.PadPresses(e) : 1);
        // Still held a frame later: down, with no new press; then let go.
        device.BeginSample();
        Assert.Empty(Pressed());
        Assert.Equal(want, Down());
        pad.Held = 0;
        device.BeginSample();
        Assert.Empty(Pressed());
        Assert.Empty(Down());
    }

    /// <summary>Taps the pad on the frames given and notes the frames on which the named buttons went down.</summary>
    sealed class PadTapper : Component
    {
        public TappedPad Pad = null!;
        public int Frame;
        public readonly List<int> Jumps = [];
        public readonly List<int> Pauses = [];

        protected override void OnFrame()
        {
            Frame++;
            if (Controls.WentDown("Fire1")) Jumps.Add(Frame);
            if (Controls.WentDown("Cancel")) Pauses.Add(Frame);
            // Held for one read only, after this frame's own: the limiter's reads while the frame waits see it, or the next frame's first.
            if (Frame == 10) Pad.TapAtNextRead(LibraryState(0));
            if (Frame == 20) Pad.TapAtNextRead(LibraryState(7));
        }
    }

    [SkippableFact]
    public void A_pad_tap_shorter_than_a_frame_reaches_the_game_once_through_the_window_loop()
    {
        using var window = TestWindow.Open(200, 400);
        var pad = new TappedPad();
        var world = new World(4);
        PadTapper? tapper = null;
        new SceneObject("tapper").Add<PadTapper>(t =>
        {
            t.Pad = pad;
            tapper = t;
        });
        var folder = Path.Combine(Path.GetTempPath(), "prismhop-pad-path-" + Guid.NewGuid().ToString("N"));
        const int Frames = 30;
        try
        {
            Assert.Equal(0, new WindowHost { PadSource = pad }.Run(world, new GameOptions { Frames = Frames, Window = new WindowSize(200, 400), DataFolder = folder }));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }

        Assert.NotNull(tapper);
        Assert.Equal(Frames, tapper.Frame);
        Assert.Equal([11], tapper.Jumps);
        Assert.Equal([21], tapper.Pauses);
        // Read while each frame waits too (after the window's events at the least), not only at the frame's start.
        Assert.True(pad.Reads >= 2 * (Frames - 1), $"the pad was read {pad.Reads} times in {Frames} frames");
    }
}
