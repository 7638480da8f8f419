/*
 * Drives a World through a fake input device and checks how taps counted between two frames come
 * out as button and pointer presses. The usual order is to attach the device, step once with
 * nothing pressed, set the taps, step again, clear the taps and then ask the World's Input what
 * went down. Tests about taking a press do their asking inside the frame instead, through a Reader
 * component whose callback consumes the press and records what is left of it.
 */
using System.Numerics;

namespace Prismhop.Engine.Tests.Input;

/// <summary>Presses a device counted between two frames, and presses taken by one button from the others.</summary>
public class PressCountingTests
{
    /// <summary>
    /// Seconds per frame. The 60.0 keeps the division in floating point; with two integers it would
    /// be 0.
    /// </summary>
    const double Frame = 1 / 60.0;

    /// <summary>A device that also tells where its quick click happened.</summary>
    sealed class PlacingDevice : IInputDevice
    {
        /// <summary>
        /// Tests set keys, taps and the cursor here, as the outer device forwards its other members
        /// to it and adds just the place of the press.
        /// </summary>
        public readonly FakeDevice Inner = new();
        public Vector2? PressedAt;

        public bool IsKeyDown(Key key) => Inner.IsKeyDown(key);
        public bool IsMouseDown(MouseButton button) => Inner.IsMouseDown(button);
        public bool IsPadDown(PadButton button) => Inner.IsPadDown(button);
        public int TouchCount => Inner.TouchCount;
        public Vector2 TouchPosition(int index) => Inner.TouchPosition(index);
        public Vector2 MousePosition => Inner.MousePosition;
        public int MousePresses(MouseButton button) => Inner.MousePresses(button);

        /// <summary>
        /// Null in PressedAt means there is no place to report: the result is false and position is
        /// the zero vector, which must not be read as a click at the origin.
        /// </summary>
        public bool PointerPressedAt(out Vector2 position)
        {
            position = PressedAt ?? default;
            return PressedAt is not null;
        }
    }

    /// <summary>
    /// Taps are paid out one per frame, not merged. With taps = 2 the five frames read true, true,
    /// false, false, false.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_tap_of_a_key_between_two_frames_goes_down_in_a_frame_of_its_own(int taps)
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        w.Step(Frame);
        device.KeyTapCounts[Key.Space] = taps;
        var downs = new List<bool>();
        // Five frames outlast the largest case of 3 taps, so at least two quiet frames show that
        // no extra press follows.
        for (int i = 0; i < 5; i++)
        {
            w.Step(Frame);
            // Cleared after the step that read them, so the next frame's presses come from the
            // count already taken in and not from a new report.
            device.ClearTaps();
            downs.Add(w.Input.WentDown("Fire1"));
        }
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < taps), downs);
    }

    /// <summary>
    /// Of the 3 taps, one is spent in the frame that read them. The other two must come from what
    /// the input state itself keeps, as there is no device left to ask.
    /// </summary>
    [Fact]
    public void Taps_counted_before_the_device_went_away_still_go_down_a_frame_each()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        w.Step(Frame);
        device.KeyTapCounts[Key.Space] = 3;
        w.Step(Frame);
        Assert.True(w.Input.WentDown("Fire1"));
        // Gone (unplugged, or dropped after an error): the two taps it had counted are still owed.
        w.Input.Device = null;
        var downs = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            w.Step(Frame);
            downs.Add(w.Input.WentDown("Fire1"));
        }
        Assert.Equal([true, true, false, false], downs);
    }

    [Fact]
    public void A_tap_while_the_key_is_held_again_at_the_frame_is_one_press_not_two()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        w.Step(Frame);
        // Pressed between the frames and still held: the count and the change of state are the same press.
        device.KeyTaps.Add(Key.Space);
        // Taps and Keys are both set, so a press counted once from each would leave a second one
        // owed. The next frame, with the key still held, shows there is none.
        device.Keys.Add(Key.Space);
        w.Step(Frame);
        device.ClearTaps();
        Assert.True(w.Input.WentDown("Fire1"));
        w.Step(Frame);
        Assert.False(w.Input.WentDown("Fire1"));
    }

    [Fact]
    public void Two_clicks_in_one_frame_are_one_pointer_press_and_one_jump()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        w.Step(Frame);
        // The tap is set while Mouse stays empty, so the button is up at both frames. The whole
        // click has to show in one frame, as down and up together, and be gone in the next.
        device.MouseTaps.Add(MouseButton.Left);
        w.Step(Frame);
        device.ClearTaps();
        Assert.True(w.Input.PointerWentDown);
        Assert.True(w.Input.PointerWentUp);
        Assert.True(w.Input.WentDown("Fire1"));
        w.Step(Frame);
        Assert.False(w.Input.WentDown("Fire1"));
        Assert.False(w.Input.PointerWentDown);
    }

    [Fact]
    public void Let_go_and_pressed_again_between_frames_is_a_release_and_a_press()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        device.Mouse.Add(MouseButton.Left);
        w.Step(Frame);
        // The first step sees the button go down; this one shows that merely holding it is no new
        // press.
        w.Step(Frame);
        Assert.False(w.Input.PointerWentDown);
        // The button is held at both frames, so its state alone shows no change. The tap is the
        // sole sign that it was let go and pressed again, hence down, up and still held in one
        // frame.
        device.MouseTaps.Add(MouseButton.Left);
        w.Step(Frame);
        device.ClearTaps();
        Assert.True(w.Input.PointerWentDown);
        Assert.True(w.Input.PointerWentUp);
        Assert.True(w.Input.PointerIsDown);
        Assert.True(w.Input.WentDown("Fire1"));
    }

    [Fact]
    public void A_quick_click_is_seen_where_it_happened_for_its_frame()
    {
        var w = new World();
        var device = new PlacingDevice();
        w.Input.Device = device;
        device.Inner.Cursor = new Vector2(10, 10);
        w.Step(Frame);
        device.Inner.MouseTaps.Add(MouseButton.Left);
        device.PressedAt = new Vector2(200, 300);
        // The cursor has moved on from the click by the time the frame reads it. That frame must
        // report (200, 300), and the following one the cursor's own (250, 350).
        device.Inner.Cursor = new Vector2(250, 350);
        w.Step(Frame);
        device.Inner.ClearTaps();
        // Left set, it would go on reporting a press position in the next frame, which is meant to
        // show the cursor.
        device.PressedAt = null;
        Assert.Equal(new Vector2(200, 300), w.Input.PointerPosition);
        w.Step(Frame);
        Assert.Equal(new Vector2(250, 350), w.Input.PointerPosition);
    }

    [Fact]
    public void The_device_is_told_once_per_frame_before_it_is_read()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        w.RunFrames(4);
        // An exact count, so sampling twice in a frame fails as surely as skipping one.
        Assert.Equal(4, device.Samples);
    }

    /// <summary>
    /// The wording matters: the test searches each text for "space", "south", "click" and
    /// "injected" to decide what to press. Space and pad south reach both Fire1 and Submit, so
    /// taking Submit takes them from Fire1 too; a click or an injected press is Fire1's own and
    /// survives.
    /// </summary>
    public static TheoryData<string, bool> SharedPresses => new()
    {
        // What pressed Fire1 in the frame Submit was taken, and whether Fire1 still went down.
        { "space alone", false },
        { "pad south alone", false },
        { "space and a click", true },
        { "space and an injected press", true },
        { "a click alone", true },
    };

    [Theory]
    [MemberData(nameof(SharedPresses))]
    public void Taking_a_press_takes_it_from_the_buttons_it_came_through_only(string what, bool fire1)
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        w.Step(Frame);
        // Separate checks, not a chain, so "space and a click" sets both taps.
        if (what.Contains("space", StringComparison.Ordinal)) device.KeyTaps.Add(Key.Space);
        if (what.Contains("south", StringComparison.Ordinal)) device.Pad.Add(PadButton.South);
        if (what.Contains("click", StringComparison.Ordinal)) device.MouseTaps.Add(MouseButton.Left);
        if (what.Contains("injected", StringComparison.Ordinal)) w.Input.Press("Fire1");
        var seen = new List<(bool Fire1, bool Submit)>();
        var reader = new SceneObject("game").Add<Reader>();
        reader.Read = input =>
        {
            input.Consume("Submit");
            seen.Add((input.WentDown("Fire1"), input.WentDown("Submit")));
        };
        w.Step(Frame);
        // Comparing the whole list also proves that the callback ran, and ran once. Submit must
        // read false in every row, pressed or not.
        Assert.Equal([(fire1, false)], seen);
    }

    /// <summary>
    /// The click was Fire1's one press, so taking it leaves Fire1 up, while Escape still brings
    /// Cancel down in the same frame.
    /// </summary>
    [Fact]
    public void Taking_the_pointer_press_leaves_keys_alone()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        w.Step(Frame);
        device.MouseTaps.Add(MouseButton.Left);
        device.KeyTaps.Add(Key.Escape);
        var seen = new List<(bool Fire1, bool Cancel, bool Taken)>();
        new SceneObject("game").Add<Reader>().Read = input =>
        {
            input.ConsumePointerPress();
            seen.Add((input.WentDown("Fire1"), input.WentDown("Cancel"), input.PointerPressTaken));
        };
        w.Step(Frame);
        Assert.Equal([(false, true, true)], seen);
    }

    /// <summary>
    /// Runs a test's callback from within a frame, where game code would read the input.
    /// </summary>
    sealed class Reader : Component
    {
        public Action<InputState>? Read;

        protected internal override void OnFrame()
        {
            var read = Read;
            // Cleared before the call, so the callback runs for one frame only, and one that sets
            // Read again has its new callback kept for the next frame.
            Read = null;
            read?.Invoke(World.Require().Input);
        }
    }
}
