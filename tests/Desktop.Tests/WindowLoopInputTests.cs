using Prismhop.Engine;

namespace Prismhop.Desktop.Tests;

/// <summary>Keys reaching the game through the window host's own frame loop, its frame limiter included.</summary>
public sealed class WindowLoopInputTests
{
    /// <summary>Taps the space key once, on the frame given, and counts the frames on which Fire1 went down.</summary>
    sealed class Tapper : Component
    {
        public string Window = "";
        public int TapOnFrame;
        public int Frame;
        public readonly List<int> PressedOn = [];

        protected override void OnFrame()
        {
            Frame++;
            if (Controls.WentDown("Fire1")) PressedOn.Add(Frame);
            // xdotool has returned before the frame goes on, so the press and release are as good as
            // queued for the window before its end-of-frame poll.
            if (Frame == TapOnFrame) Xdo.Run("windowraise", Window, "windowfocus", Window, "key", "space");
        }
    }

    [SkippableFact]
    public void A_key_tapped_during_a_frame_is_seen_once_on_the_next_though_the_limiter_polls_again_after_its_wait()
    {
        using var window = TestWindow.Open(200, 400);
        string id = Xdo.Window();
        var world = new World(4);
        Tapper? tapper = null;
        new SceneObject("tapper").Add<Tapper>(t =>
        {
            t.Window = id;
            t.TapOnFrame = 10;
            tapper = t;
        });
        var folder = Path.Combine(Path.GetTempPath(), "prismhop-loop-input-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, new WindowHost().Run(world, new GameOptions { Frames = 30, Window = new WindowSize(200, 400), DataFolder = folder }));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }

        Assert.NotNull(tapper);
        Assert.Equal(30, tapper.Frame);
        // Seen once: a second poll of the library's own after the limiter's wait would drop what the
        // end-of-frame poll had queued.
        int pressed = Assert.Single(tapper.PressedOn);
        Assert.InRange(pressed, 11, 30);
    }
}
