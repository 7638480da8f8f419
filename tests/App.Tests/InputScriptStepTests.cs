/*
 * Checks two parts of the input script language: the side a press may give for an axis, and the
 * `step` command that sets a frame's length. Parsing is tested on the script's own data, then a
 * `World` is stepped to see the values arrive in its input and clock. A script does nothing to a
 * world by itself: the caller applies its events before each step and connects its lengths through
 * the clock's `StepOverride`.
 */
using Prismhop.Engine;

namespace Prismhop.App.Tests;

/// <summary>The side of an axis press and the length of a frame, in input scripts (replays write both).</summary>
public class InputScriptStepTests
{
    [Fact]
    public void A_press_may_name_its_side_and_a_frame_its_length()
    {
        var script = InputScript.Parse("""
            3 press Vertical -1
            4 press Horizontal 1
            5 press Fire1
            6 step 0.0175
            7 step 0
            """);
        // The `step` lines make no events, so three remain. Side 1 is stored as 0, just like a
        // press that names no side; only -1 is kept as such.
        Assert.Equal([-1, 0, 0], script.Events.Select(e => e.Direction));
        Assert.True(script.HasSteps);
        Assert.Equal(0.0175, script.StepAt(6));
        // A length of 0 is a real value, while null means that the frame has no `step` line, as
        // for frame 5 below.
        Assert.Equal(0.0, script.StepAt(7));
        Assert.Null(script.StepAt(5));
        Assert.False(InputScript.Parse("1 press Fire1").HasSteps);
    }

    [Fact]
    public void The_side_of_a_scripted_press_reaches_the_axis()
    {
        var world = new World(1);
        var script = InputScript.Parse("2 press Vertical -1\n4 release Vertical\n5 press Vertical");
        var seen = new List<float>();
        for (int frame = 1; frame <= 5; frame++)
        {
            // The events go in before the step, so that the axis read after it already shows this
            // frame's press or release.
            script.Apply(world.Input, frame);
            world.Step(1 / 60.0);
            seen.Add(world.Input.Axis("Vertical"));
        }
        // Nothing happens in frame 1, the press in frame 2 gives -1 and holds through frame 3, the
        // release gives 0, and the press without a side in frame 5 gives 1.
        Assert.Equal([0f, -1f, -1f, 0f, 1f], seen);
    }

    [Fact]
    public void A_frame_length_set_by_the_clock_replaces_the_hosts()
    {
        var world = new World(1);
        var script = InputScript.Parse("2 step 0.05\n3 step 0.5");
        // Frame 1 has no scripted length, so `StepAt` gives null and the host's sixtieth passes
        // through unchanged.
        world.Clock.StepOverride = (frame, seconds) => script.StepAt(frame) ?? seconds;
        world.Step(1 / 60.0);
        Assert.Equal(1 / 60.0, world.Clock.StepSeconds);
        world.Step(1 / 60.0);
        Assert.Equal(0.05, world.Clock.StepSeconds);
        Assert.Equal(0.05f, world.Clock.UnscaledDelta);
        world.Step(1 / 60.0);
        // A stall is still cut for the game, as any long frame is.
        Assert.Equal(FrameClock.MaxDelta, world.Clock.UnscaledDelta);
    }

    /// <summary>
    /// A second length for the same frame is refused, so the last one does not win. Infinity needs
    /// a check of its own because .NET can parse it as a number.
    /// </summary>
    [Theory]
    [InlineData("1 step", "'step' takes the frame's length")]
    [InlineData("1 step fast", "'fast' is not a frame length")]
    [InlineData("1 step -0.1", "'-0.1' is not a frame length")]
    [InlineData("1 step Infinity", "'Infinity' is not a frame length")]
    [InlineData("1 step 0.1\n1 step 0.2", "frame 1 already has a length")]
    [InlineData("1 press Vertical down", "'down' is neither")]
    [InlineData("1 release Vertical -1", "takes one button name")]
    public void A_bad_side_or_length_is_named(string text, string reason)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "replay.txt"));
        Assert.Contains(reason, e.Message);
    }
}
