/*
 * Checks how button, axis and pointer state is derived frame by frame from injected input and from
 * a device. Tests inject through Press, Release and SetPointer, or set the state of a FakeDevice,
 * then call Step, which samples the input and fixes what that frame's queries return. Read gathers
 * the three answers for a button so that a whole state can be compared at once. Each test creates
 * its own World, and a nested Probe asks questions from inside a frame.
 */
using System.Numerics;

namespace Prismhop.Engine.Tests.Input;

/// <summary>
/// Joins the serial collection for process-wide state: Controls finds its world without being
/// handed one, and one test adds a listener to Log.
/// </summary>
[Collection(Core.SerialTests.Name)]
public class InputStateTests
{
    /// <summary>
    /// The order is went down, is held, went up; the expected tuples below depend on it.
    /// </summary>
    static (bool Down, bool Held, bool Up) Read(World w, string button) =>
        (w.Input.WentDown(button), w.Input.IsDown(button), w.Input.WentUp(button));

    [Fact]
    public void An_injected_press_goes_down_for_exactly_one_frame_and_up_on_release()
    {
        var w = new World();
        w.Input.Press("Fire1");
        // Injected input waits for the next step, so nothing shows yet.
        Assert.Equal((false, false, false), Read(w, "Fire1"));
        w.Step(1 / 60.0);
        Assert.Equal((true, true, false), Read(w, "Fire1"));
        w.Step(1 / 60.0);
        Assert.Equal((false, true, false), Read(w, "Fire1"));
        w.Input.Release("Fire1");
        w.Step(1 / 60.0);
        // In the frame of the release the button already reads as not held, while the up edge is
        // set for that one frame.
        Assert.Equal((false, false, true), Read(w, "Fire1"));
        w.Step(1 / 60.0);
        Assert.Equal((false, false, false), Read(w, "Fire1"));
    }

    [Fact]
    public void Many_buttons_asked_for_in_turn_each_read_their_own_state_whatever_string_names_them()
    {
        var w = new World();
        var names = Enumerable.Range(0, 12).Select(i => "Button" + i).ToArray();
        // Gives the names a binding so they are known buttons; no device is attached, so the
        // injected presses alone decide their state.
        foreach (var name in names) w.Input.Map.Bind(name, InputSource.Of(Key.A));
        w.Step(1 / 60.0);
        w.Input.Press(names[5]);
        w.Input.Press(names[11]);
        w.Step(1 / 60.0);
        // Going round several times shows that asking does not use up an edge and that one
        // button's answer does not leak into the next.
        for (int round = 0; round < 3; round++)
        {
            foreach (var name in names)
            {
                bool pressed = name == names[5] || name == names[11];
                Assert.Equal((pressed, pressed, false), Read(w, name));
                // The same name built again is another string: it must reach the same button.
                Assert.Equal(pressed, w.Input.IsDown(string.Concat("Button", name.AsSpan(6))));
            }
        }
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_counts_once()
    {
        var w = new World();
        w.Step(1 / 60.0);
        w.Input.Press("Fire1");
        w.Input.Release("Fire1");
        w.Step(1 / 60.0);
        // Both edges fall in the same frame although the button was up again by the time it was
        // sampled, so held is false.
        Assert.Equal((true, false, true), Read(w, "Fire1"));
        w.Step(1 / 60.0);
        Assert.Equal((false, false, false), Read(w, "Fire1"));
    }

    [Fact]
    public void Pressing_a_held_button_again_is_not_a_new_press()
    {
        var w = new World();
        w.Input.Press("Fire1");
        w.Step(1 / 60.0);
        w.Input.Press("Fire1");
        w.Step(1 / 60.0);
        // Without a release in between there is no change from up to down, hence no new edge.
        Assert.False(w.Input.WentDown("Fire1"));
        Assert.True(w.Input.IsDown("Fire1"));
    }

    [Fact]
    public void What_went_down_holds_for_the_whole_frame_whatever_happens_during_it()
    {
        var w = new World();
        var seen = new List<bool>();
        var o = new SceneObject("reader");
        o.Add<Probe>().Read = () =>
        {
            seen.Add(w.Input.WentDown("Fire1"));
            // Injection during a frame shows only from the next frame on.
            w.Input.Release("Fire1");
            seen.Add(w.Input.WentDown("Fire1"));
        };
        w.Input.Press("Fire1");
        w.Step(1 / 60.0);
        // The second answer comes after the Release in the same frame and must still be true, so
        // components agree whatever order they run in.
        Assert.Equal([true, true], seen);
    }

    /// <summary>
    /// Runs the delegate in OnFrame, that is, inside World.Step; while Read is null, a frame does
    /// nothing.
    /// </summary>
    sealed class Probe : Component
    {
        public Action? Read;
        protected internal override void OnFrame() => Read?.Invoke();
    }

    /// <summary>
    /// Each row holds one way to press Fire1; its name doubles as the message when the assertion
    /// fails.
    /// </summary>
    public static TheoryData<string, Action<FakeDevice>> Fire1Sources => new()
    {
        { "space", d => d.Keys.Add(Key.Space) },
        { "left mouse", d => d.Mouse.Add(MouseButton.Left) },
        { "touch", d => d.Touches.Add(new Vector2(10, 10)) },
        { "pad south", d => d.Pad.Add(PadButton.South) },
    };

    [Theory]
    [MemberData(nameof(Fire1Sources))]
    public void The_default_map_drives_Fire1_from_every_device(string source, Action<FakeDevice> press)
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        // An idle frame first, so the press that follows is a change from up to down.
        w.Step(1 / 60.0);
        press(device);
        w.Step(1 / 60.0);
        Assert.True(w.Input.WentDown("Fire1"), source);
        w.Step(1 / 60.0);
        Assert.Equal((false, true, false), Read(w, "Fire1"));
        // Clearing all four sets releases whichever source this row pressed, so one test body
        // serves every row.
        device.Keys.Clear();
        device.Mouse.Clear();
        device.Touches.Clear();
        device.Pad.Clear();
        w.Step(1 / 60.0);
        Assert.Equal((false, false, true), Read(w, "Fire1"));
    }

    [Theory]
    [InlineData(Key.Escape, "Cancel")]
    [InlineData(Key.Enter, "Submit")]
    [InlineData(Key.Space, "Fire1")]
    public void Default_keys_reach_their_buttons(Key key, string button)
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        // Held before the first step, and it still counts as going down in that first frame.
        device.Keys.Add(key);
        w.Step(1 / 60.0);
        Assert.True(w.Input.WentDown(button));
    }

    [Theory]
    [InlineData(PadButton.East)]
    [InlineData(PadButton.Start)]
    public void Cancel_comes_from_pad_east_or_start(PadButton pad)
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        device.Pad.Add(pad);
        w.Step(1 / 60.0);
        Assert.True(w.Input.WentDown("Cancel"));
    }

    [Fact]
    public void A_device_tap_shorter_than_a_frame_is_latched()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        w.Step(1 / 60.0);
        // The key is not in Keys, so the device reports it as up; the press is known solely from
        // the tap count.
        device.KeyTaps.Add(Key.Space);
        w.Step(1 / 60.0);
        // FakeDevice keeps its taps until they are cleared; left in place, this one would be
        // reported again in the next frame.
        device.KeyTaps.Clear();
        Assert.Equal((true, false, true), Read(w, "Fire1"));
        w.Step(1 / 60.0);
        Assert.Equal((false, false, false), Read(w, "Fire1"));
    }

    [Fact]
    public void Rebinding_replaces_the_sources_of_a_button()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        w.Input.Map.Rebind("Fire1", InputSource.Of(Key.J));
        // Space drives Fire1 by default; it stays held throughout, so a leftover binding would
        // show up as a held button.
        device.Keys.Add(Key.Space);
        w.Step(1 / 60.0);
        Assert.False(w.Input.IsDown("Fire1"));
        device.Keys.Add(Key.J);
        w.Step(1 / 60.0);
        Assert.True(w.Input.WentDown("Fire1"));

        Assert.True(w.Input.Map.Unbind("Fire1", InputSource.Of(Key.J)));
        w.Step(1 / 60.0);
        // J is still held on the device, yet the button goes up because its last source was
        // removed.
        Assert.Equal((false, false, true), Read(w, "Fire1"));
    }

    [Fact]
    public void A_new_button_bound_at_run_time_is_read_from_the_next_frame()
    {
        var w = new World();
        var device = new FakeDevice { Keys = { Key.P } };
        w.Input.Device = device;
        w.Step(1 / 60.0);
        // P was already held in the frame before the binding; the new button starts as up, so the
        // next step sees a press.
        w.Input.Map.Bind("Pause", InputSource.Of(Key.P));
        w.Step(1 / 60.0);
        Assert.True(w.Input.WentDown("Pause"));
    }

    [Theory]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Right, 1)]
    public void Horizontal_is_an_axis_with_two_sides(Key key, int side)
    {
        var w = new World();
        var device = new FakeDevice { Keys = { key } };
        w.Input.Device = device;
        w.Step(1 / 60.0);
        Assert.Equal(side, w.Input.Axis("Horizontal"));
        // The edge carries the side as its sign and lasts one frame, although the key stays held.
        Assert.Equal(side, w.Input.WentDownDirection("Horizontal"));
        w.Step(1 / 60.0);
        Assert.Equal(0, w.Input.WentDownDirection("Horizontal"));
    }

    [Fact]
    public void Switching_an_axis_from_one_side_to_the_other_is_a_new_press()
    {
        var w = new World();
        w.Input.Press("Vertical", 1);
        w.Step(1 / 60.0);
        // No release in between: the new side replaces the old one instead of cancelling out to 0,
        // and the flip counts as a press.
        w.Input.Press("Vertical", -1);
        w.Step(1 / 60.0);
        Assert.Equal(-1, w.Input.WentDownDirection("Vertical"));
        Assert.Equal(-1, w.Input.Axis("Vertical"));
    }

    [Fact]
    public void The_injected_pointer_moves_presses_and_counts_as_a_touch()
    {
        var w = new World();
        // With no device and nothing injected there is no pointer at all.
        Assert.False(w.Input.HasPointer);
        w.Input.SetPointer(new Vector2(100, 200), true);
        w.Step(1 / 60.0);
        Assert.True(w.Input.HasPointer);
        Assert.Equal(new Vector2(100, 200), w.Input.PointerPosition);
        Assert.True(w.Input.PointerWentDown);
        Assert.True(w.Input.PointerIsDown);
        // The default map ties Fire1 to touch, so an injected pointer press also presses that
        // button.
        Assert.True(w.Input.WentDown("Fire1"));
        // One call both moves and releases the pointer; the up edge and the new position must
        // arrive in the same frame.
        w.Input.SetPointer(new Vector2(110, 200), false);
        w.Step(1 / 60.0);
        Assert.False(w.Input.PointerIsDown);
        Assert.True(w.Input.PointerWentUp);
        Assert.True(w.Input.WentUp("Fire1"));
        Assert.Equal(new Vector2(110, 200), w.Input.PointerPosition);
    }

    [Fact]
    public void A_pointer_tap_between_frames_is_latched()
    {
        var w = new World();
        w.Input.SetPointer(new Vector2(5, 5), true);
        w.Input.SetPointer(new Vector2(5, 5), false);
        w.Step(1 / 60.0);
        Assert.True(w.Input.PointerWentDown);
        Assert.True(w.Input.PointerWentUp);
        // The pointer was up again before the step, so both edges are set while the held state is
        // not.
        Assert.False(w.Input.PointerIsDown);
        Assert.True(w.Input.WentDown("Fire1"));
    }

    [Fact]
    public void The_pointer_follows_the_first_touch_then_the_mouse()
    {
        var w = new World();
        var device = new FakeDevice { Cursor = new Vector2(3, 4) };
        w.Input.Device = device;
        w.Step(1 / 60.0);
        Assert.Equal(new Vector2(3, 4), w.Input.PointerPosition);
        device.Touches.Add(new Vector2(50, 60));
        w.Step(1 / 60.0);
        // A touch takes precedence over the mouse cursor, which is still at (3, 4).
        Assert.Equal(new Vector2(50, 60), w.Input.PointerPosition);
        Assert.True(w.Input.PointerWentDown);
    }

    [Fact]
    public void Controls_reads_the_current_world()
    {
        var w = new World();
        w.Input.Press("Cancel");
        // Passing false moves the pointer without pressing it.
        w.Input.SetPointer(new Vector2(7, 8), false);
        w.Step(1 / 60.0);
        // Controls is given no world; it must answer from the one created above.
        Assert.True(Controls.WentDown("Cancel"));
        Assert.True(Controls.IsDown("Cancel"));
        Assert.False(Controls.WentUp("Cancel"));
        Assert.Equal(new Vector2(7, 8), Controls.PointerPosition);
        Assert.False(Controls.PointerIsDown);
    }

    [Fact]
    public void An_unknown_button_reads_as_up_and_is_reported_once()
    {
        var w = new World();
        var errors = new List<string>();
        // Only returns a new delegate, so it is kept in a variable: removal needs the same one
        // that was added. It also drops lines logged on other threads.
        var listener = Core.ThreadLog.Only((level, message) => { if (level == LogLevel.Error) errors.Add(message); });
        Log.AddListener(listener);
        try
        {
            w.Step(1 / 60.0);
            Assert.False(w.Input.WentDown("Jupm"));
            Assert.False(w.Input.IsDown("Jupm"));
        }
        finally
        {
            // Removed even when an assertion fails, because the log outlives this test.
            Log.RemoveListener(listener);
        }
        // Two different queries used the unknown name, yet one error is expected.
        Assert.Single(errors, e => e.Contains("'Jupm'"));
    }

    [Fact]
    public void A_failing_device_is_logged_and_dropped()
    {
        var w = new World();
        w.Input.Device = new BrokenDevice();
        // The device throws while being sampled; the step must still finish and let go of the
        // device.
        w.Step(1 / 60.0);
        Assert.Null(w.Input.Device);
        // Injected input has to keep working after the device is gone.
        w.Input.Press("Fire1");
        w.Step(1 / 60.0);
        Assert.True(w.Input.WentDown("Fire1"));
    }

    /// <summary>
    /// Fails on key, mouse, pad and touch count reads, so sampling breaks whichever of these it
    /// asks first.
    /// </summary>
    sealed class BrokenDevice : IInputDevice
    {
        public bool IsKeyDown(Key key) => throw new InvalidOperationException("unplugged");
        public bool IsMouseDown(MouseButton button) => throw new InvalidOperationException("unplugged");
        public bool IsPadDown(PadButton button) => throw new InvalidOperationException("unplugged");
        public int TouchCount => throw new InvalidOperationException("unplugged");
        public Vector2 TouchPosition(int index) => default;
        public Vector2 MousePosition => default;
    }
}
