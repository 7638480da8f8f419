using Prismhop.Engine;
using static Prismhop.Desktop.Tests.WindowDrawingTests;

namespace Prismhop.Desktop.Tests;

/// <summary>Frames drawn whole first and shown when they are due, a period apart, with the world stepped by that period.</summary>
public sealed class HeldFrameTests
{
    [SkippableFact]
    public void A_held_frame_is_drawn_whole_but_counts_as_shown_only_once_it_is_shown()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var shownAtOnce = DrawAndRead(scene);
        Assert.Equal(1, scene.Presenter.FramesPresented);

        int shown = 0;
        scene.Presenter.FramePresented += _ => shown++;
        scene.Presenter.HoldFrames = true;
        var held = DrawAndRead(scene);
        Assert.True(scene.Presenter.HoldsFrame);
        Assert.Equal((1, 0), (scene.Presenter.FramesPresented, shown));

        scene.Presenter.ShowHeldFrame();
        Assert.False(scene.Presenter.HoldsFrame);
        Assert.Equal((2, 1), (scene.Presenter.FramesPresented, shown));
        scene.Presenter.ShowHeldFrame();
        Assert.Equal((2, 1), (scene.Presenter.FramesPresented, shown));
        scene.Presenter.Dispose();

        Assert.Equal(shownAtOnce.Rgba, held.Rgba);
    }

    /// <summary>Notes the length of every frame the world steps.</summary>
    sealed class StepRecorder : Component
    {
        public readonly List<double> Steps = [];

        protected override void OnFrame() => Steps.Add(World.Current!.Clock.StepSeconds);
    }

    [SkippableFact]
    public void The_window_loop_steps_the_world_by_the_time_between_two_frames_falling_due()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var window = TestWindow.Open(200, 400);
        var world = new World(5);
        StepRecorder? recorder = null;
        new SceneObject("recorder").Add<StepRecorder>(r => recorder = r);
        var folder = Path.Combine(Path.GetTempPath(), "prismhop-held-frames-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, new WindowHost().Run(world, new GameOptions { Frames = 40, Window = new WindowSize(200, 400), DataFolder = folder }));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }

        Assert.NotNull(recorder);
        Assert.Equal(40, recorder.Steps.Count);
        // Frames fall due a period apart, or after a stall of more than a period a new grid starts:
        // never the clock's own jitter of a few microseconds either way.
        const double period = 1_000_000_000L / WindowHost.DefaultFrameRate * 1e-9;
        foreach (double step in recorder.Steps.Skip(1))
        {
            Assert.True(Math.Abs(step - period) < 1e-9 || step > 2 * period, $"a step of {step * 1000:0.######} ms");
        }
        Assert.Contains(recorder.Steps.Skip(1), s => Math.Abs(s - period) < 1e-9);
    }
}
