/*
 * Drives the UI's pointer, selection and navigation handling through simulated input and checks
 * which controls click, what state they show and what is selected. The usual path is to build a
 * World and a canvas with buttons, set the input, step a frame and then assert, because pointer
 * and axis input takes effect in the step. Points passed to Screen are offsets from the middle of
 * the canvas, with y upwards. Counter records clicks by button name, Row and Hit set up and drive
 * the navigation tests, and Reader looks at the input from inside a frame.
 */
using System.Numerics;
using static Prismhop.Engine.Tests.Ui.UiTestScene;

namespace Prismhop.Engine.Tests.Ui;

[Collection(Core.SerialTests.Name)]
public class EventSystemTests
{
    /// <summary>
    /// Collects the names of clicked buttons in click order, in one list for the buttons it
    /// watches, so a test can check both who was clicked and in what sequence.
    /// </summary>
    sealed class Counter
    {
        public readonly List<string> Clicks = [];
        public void Watch(UiButton b) => b.Clicked += () => Clicks.Add(b.Name);
    }

    [Fact]
    public void A_click_reaches_the_later_sibling_where_two_buttons_overlap()
    {
        var w = new World();
        var canvas = Canvas();
        var counter = new Counter();
        var below = Button(canvas, "below", new(0, 0));
        var above = Button(canvas, "above", new(50, 0));
        counter.Watch(below);
        counter.Watch(above);

        // The point 30 to the right lies on both buttons and goes to the one added last; 30 to the
        // left lies on "below" alone, which shows that the lower button still works where it is
        // uncovered.
        Tap(w, Screen(new(30, 0)));
        Assert.Equal(["above"], counter.Clicks);
        Tap(w, Screen(new(-30, 0)));
        Assert.Equal(["above", "below"], counter.Clicks);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top_whatever_the_creation_order()
    {
        var w = new World();
        var front = Canvas("front", order: 5);
        var back = Canvas("back", order: 0);
        var counter = new Counter();
        counter.Watch(Button(front, "front button", Vector2.Zero));
        counter.Watch(Button(back, "back button", Vector2.Zero));
        Tap(w, Screen(Vector2.Zero));
        Assert.Equal(["front button"], counter.Clicks);
        // Canvases are listed from back to front, so the one that gets the pointer first comes
        // last.
        Assert.Equal([back, front], w.Ui.Canvases);
    }

    [Fact]
    public void A_graphic_that_is_no_hit_target_lets_the_pointer_through()
    {
        var w = new World();
        var canvas = Canvas();
        var counter = new Counter();
        counter.Watch(Button(canvas, "button", Vector2.Zero));
        var caption = new SceneObject("caption", canvas.Transform);
        // The caption is a later sibling and larger than the button, so its text takes the tap
        // although it has no click handler. Turning RaycastTarget off takes it out of the hit test
        // while it stays on screen.
        caption.Add<UiRect>(r => r.Place(new(0.5f, 0.5f), new(300, 300)));
        var text = caption.Add<UiText>(t => t.Text = "WOW");
        Tap(w, Screen(Vector2.Zero));
        Assert.Empty(counter.Clicks);

        text.RaycastTarget = false;
        Tap(w, Screen(Vector2.Zero));
        Assert.Equal(["button"], counter.Clicks);
    }

    [Fact]
    public void Press_drag_and_release_outside_does_not_click_and_neither_does_a_release_that_comes_in()
    {
        var w = new World();
        var canvas = Canvas();
        var counter = new Counter();
        var a = Button(canvas, "a", new(-100, 0));
        counter.Watch(a);
        counter.Watch(Button(canvas, "b", new(100, 0)));

        w.Input.SetPointer(Screen(new(-100, 0)), true);
        w.Step(Frame);
        Assert.Equal(UiControlState.Pressed, a.State);
        w.Input.SetPointer(Screen(new(0, 300)), true);
        w.Step(Frame);
        // The press already selected the button, so dragging off takes away the pressed look but
        // not the selection.
        Assert.Equal(UiControlState.Selected, a.State);
        w.Input.SetPointer(Screen(new(0, 300)), false);
        w.Step(Frame);
        Assert.Empty(counter.Clicks);

        // Down on one button, up on the other.
        w.Input.SetPointer(Screen(new(100, 0)), true);
        w.Step(Frame);
        // The move and the release arrive in the same step. The click needs press and release on
        // the same control, so neither button may report one.
        w.Input.SetPointer(Screen(new(-100, 0)), false);
        w.Step(Frame);
        Assert.Empty(counter.Clicks);
    }

    [Fact]
    public void A_quick_tap_between_frames_still_clicks()
    {
        var w = new World();
        var counter = new Counter();
        counter.Watch(Button(Canvas(), "b", Vector2.Zero));
        // Both changes come before a single step. Looking just at the pointer's state at the
        // frame's start would show it up and lose the tap, so the input has to remember the press
        // in between.
        w.Input.SetPointer(Screen(Vector2.Zero), true);
        w.Input.SetPointer(Screen(Vector2.Zero), false);
        w.Step(Frame);
        Assert.Equal(["b"], counter.Clicks);
    }

    [Fact]
    public void A_hit_test_asked_in_a_frame_begun_without_a_pointer_finds_the_graphics_laid_out_now()
    {
        var w = new World();
        var canvas = Canvas();
        var button = Button(canvas, "b", Vector2.Zero);
        // No pointer has been set, so this frame has no pointer position to hit test. The queries
        // below bring their own points and must still find the button.
        w.Step(Frame);

        Assert.Equal(button, w.Ui.ControlAt(Screen(new(10, 10))));
        Assert.True(w.Ui.IsOverUi(Screen(Vector2.Zero)));
        Assert.Null(w.Ui.GraphicAt(Screen(new(0, 200))));
        // Moved off the point since: the answer follows the layout as it is now.
        button.Object.SetActive(false);
        w.Step(Frame);
        Assert.False(w.Ui.IsOverUi(Screen(Vector2.Zero)));
    }

    [Fact]
    public void The_pointer_is_over_the_ui_only_over_an_active_hit_target()
    {
        var w = new World();
        var canvas = Canvas();
        var button = Button(canvas, "b", Vector2.Zero);
        w.Step(Frame);
        Assert.False(w.Ui.IsPointerOverUi); // no pointer yet

        w.Input.SetPointer(Screen(new(10, 10)), false);
        w.Step(Frame);
        Assert.True(w.Ui.IsPointerOverUi);
        Assert.Equal(button, w.Ui.HoveredControl);
        Assert.Equal(UiControlState.Highlighted, button.State);

        w.Input.SetPointer(Screen(new(0, 200)), false);
        w.Step(Frame);
        Assert.False(w.Ui.IsPointerOverUi);

        // The pointer returns to the button's place in the same frame as the canvas goes inactive,
        // so a false answer can come from the canvas alone and not from the position.
        w.Input.SetPointer(Screen(new(10, 10)), false);
        canvas.Object.SetActive(false);
        w.Step(Frame);
        Assert.False(w.Ui.IsPointerOverUi);
        canvas.Object.SetActive(true);
        button.Object.SetActive(false);
        w.Step(Frame);
        Assert.False(w.Ui.IsPointerOverUi);
        // The pointer has not moved since; reactivating the button is enough, so the answer is
        // worked out again in the step and not just on pointer movement.
        button.Object.SetActive(true);
        w.Step(Frame);
        Assert.True(w.Ui.IsPointerOverUi);
    }

    [Fact]
    public void Game_code_sees_the_pointer_over_the_ui_in_the_frame_of_the_tap_and_a_tap_on_a_control_presses_no_button()
    {
        var w = new World();
        Button(Canvas(), "b", Vector2.Zero);
        var seen = new List<(bool Fire, bool Over)>();
        // Reads the input from a component's OnFrame. The first entry already has Over true, so
        // the UI must have handled the pointer before game components run in that frame.
        new SceneObject("game").Add<Reader>().Read = () => seen.Add((w.Input.WentDown("Fire1"), w.Ui.IsPointerOverUi));
        w.Input.SetPointer(Screen(Vector2.Zero), true);
        w.Step(Frame);
        w.Input.SetPointer(Screen(new(0, 300)), false);
        w.Step(Frame);
        // The same pointer press, now over empty space, does bring Fire1 down. This shows that the
        // control held it back in the first frame.
        w.Input.SetPointer(Screen(new(0, 300)), true);
        w.Step(Frame);
        // The control takes the press: Fire1 does not go down with it.
        Assert.Equal([(false, true), (false, false), (true, false)], seen);
    }

    /// <summary>
    /// Lets a test run its own code inside the frame, at the point where game components are
    /// updated. Until Read is assigned, OnFrame does nothing.
    /// </summary>
    sealed class Reader : Component
    {
        public Action? Read;
        protected internal override void OnFrame() => Read?.Invoke();
    }

    [Fact]
    public void Pressing_selects_a_control_and_pressing_elsewhere_drops_the_selection()
    {
        var w = new World();
        var b = Button(Canvas(), "b", Vector2.Zero);
        w.Input.SetPointer(Screen(Vector2.Zero), true);
        w.Step(Frame);
        Assert.Equal(b, w.Ui.Selected);
        Assert.Equal(b.Object, w.Ui.SelectedObject);
        // The pointer has to be released first, so that the tap elsewhere counts as a new press
        // and not as a drag.
        w.Input.SetPointer(Screen(Vector2.Zero), false);
        w.Step(Frame);
        Tap(w, Screen(new(0, 300)));
        Assert.Null(w.Ui.Selected);
    }

    [Fact]
    public void A_control_that_is_not_interactable_takes_the_press_but_does_not_click()
    {
        var w = new World();
        var canvas = Canvas();
        var counter = new Counter();
        var under = Button(canvas, "under", Vector2.Zero);
        // Added later at the same place, so it covers "under". Disabled, it must still block the
        // press and not let it fall through to the button beneath.
        var off = Button(canvas, "off", Vector2.Zero);
        counter.Watch(under);
        counter.Watch(off);
        off.Interactable = false;
        Tap(w, Screen(Vector2.Zero));
        Assert.Empty(counter.Clicks);
        Assert.Equal(UiControlState.Disabled, off.State);
        Assert.True(w.Ui.IsPointerOverUi);
    }

    /// <summary>
    /// Target for calls bound by method name; the list shows how often the method ran and with
    /// which argument.
    /// </summary>
    public sealed class Menu : Component
    {
        public readonly List<int> Modes = [];
        public void SetGameMode(int mode) => Modes.Add(mode);
    }

    [Fact]
    public void Bound_calls_run_as_by_name_messages_before_the_click_handlers_and_survive_cloning()
    {
        var w = new World();
        var canvas = Canvas();
        var menu = new SceneObject("menu").Add<Menu>();
        var order = new List<string>();
        var button = Button(canvas, "mode 2", Vector2.Zero);
        button.ClickCalls.Add(new UiCall(menu.Object, nameof(Menu.SetGameMode), 2));
        // Noting the count at the time of the handler proves the order: "handler after 1" means
        // the bound call had already added its mode.
        button.Clicked += () => order.Add($"handler after {menu.Modes.Count}");
        Tap(w, Screen(Vector2.Zero));
        Assert.Equal([2], menu.Modes);
        Assert.Equal(["handler after 1"], order);

        // The clone carries the bound call, which still points at the same menu because that lies
        // outside the cloned object. The Clicked handler is not copied, so the order list keeps
        // its single entry.
        var copy = button.Object.Clone(parent: canvas.Transform).Get<UiButton>()!;
        // Moved away from the original, so that the second tap can reach the copy alone.
        copy.Get<UiRect>()!.AnchoredPosition = new Vector2(0, 200);
        Tap(w, Screen(new(0, 200)));
        Assert.Equal([2, 2], menu.Modes);
        Assert.Single(order);
    }

    [Fact]
    public void A_bound_call_to_a_missing_method_is_logged_and_the_click_goes_on()
    {
        var w = new World();
        var menu = new SceneObject("menu").Add<Menu>();
        var button = Button(Canvas(), "b", Vector2.Zero);
        button.ClickCalls.Add(new UiCall(menu.Object, "NoSuchMethod"));
        bool clicked = false;
        button.Clicked += () => clicked = true;
        var errors = new List<string>();
        // The delegate returned by Only is the one registered, so it is kept in a variable for the
        // removal in the finally block.
        var listener = Core.ThreadLog.Only((level, m) => { if (level == LogLevel.Error) errors.Add(m); });
        Log.AddListener(listener);
        try
        {
            // Click is called directly, with no pointer or frame involved. The failed call must
            // end as a logged error and not as an exception, or the handler would never set the
            // flag.
            button.Click();
        }
        finally
        {
            Log.RemoveListener(listener);
        }
        Assert.True(clicked);
        Assert.Contains(errors, e => e.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Unsubscribed_handlers_are_not_called()
    {
        // The world is not used by name, but it has to exist before the objects are made, since
        // they join the current one.
        _ = new World();
        var button = Button(Canvas(), "b", Vector2.Zero);
        int calls = 0;
        void Handler() => calls++;
        button.Clicked += Handler;
        button.Click();
        button.Clicked -= Handler;
        button.Click();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_toggle_flips_on_click_reports_the_new_value_and_shows_its_graphic_only_when_on()
    {
        var w = new World();
        var canvas = Canvas();
        var o = new SceneObject("sound", canvas.Transform);
        o.Add<UiRect>();
        o.Add<UiImage>();
        var mark = new SceneObject("mark", o.Transform).Add<UiImage>();
        var toggle = o.Add<UiToggle>(t => t.Graphic = mark);
        var values = new List<bool>();
        toggle.ValueChanged += values.Add;

        // A new toggle starts switched on, so the first tap turns it off and the reported values
        // begin with false.
        Tap(w, Screen(Vector2.Zero));
        Assert.False(toggle.IsOn);
        Assert.False(mark.Visible);
        Tap(w, Screen(Vector2.Zero));
        Assert.True(toggle.IsOn);
        Assert.True(mark.Visible);
        Assert.Equal([false, true], values);

        // The quiet setter raises no ValueChanged, so the list stays as it was, but the mark must
        // still follow the new value.
        toggle.SetIsOnQuietly(false);
        Assert.Equal([false, true], values);
        Assert.False(mark.Visible);
    }

    /// <summary>Three buttons in a row and one under the middle one.</summary>
    static (UiButton Left, UiButton Middle, UiButton Right, UiButton Below) Row(Counter counter)
    {
        var canvas = Canvas();
        var left = Button(canvas, "left", new(-150, 0));
        var middle = Button(canvas, "middle", new(0, 0));
        var right = Button(canvas, "right", new(150, 0));
        // Set 20 to the right of the middle, so going up from here has one nearest answer: middle
        // is 20 away sideways, right 130 and left 170.
        var below = Button(canvas, "below", new(20, -200));
        foreach (var b in new[] { left, middle, right, below }) counter.Watch(b);
        return (left, middle, right, below);
    }

    /// <summary>
    /// Presses for one frame and releases for another. Without the release, a second Hit in the
    /// same direction would look like a held axis and wait for the repeat delay.
    /// </summary>
    static void Hit(World w, string button, int side)
    {
        w.Input.Press(button, side);
        w.Step(Frame);
        w.Input.Release(button);
        w.Step(Frame);
    }

    [Fact]
    public void Navigation_moves_to_the_nearest_control_in_each_direction_and_submit_clicks_it()
    {
        var w = new World();
        var counter = new Counter();
        var (left, middle, right, below) = Row(counter);
        w.Ui.Select(left);
        Hit(w, "Horizontal", 1);
        Assert.Equal(middle, w.Ui.Selected);
        Hit(w, "Horizontal", 1);
        Assert.Equal(right, w.Ui.Selected);
        Hit(w, "Horizontal", 1);
        Assert.Equal(right, w.Ui.Selected); // nothing further right
        Hit(w, "Vertical", -1);
        Assert.Equal(below, w.Ui.Selected);
        Hit(w, "Vertical", 1);
        Assert.Equal(middle, w.Ui.Selected);
        Hit(w, "Submit", 1);
        Assert.Equal(["middle"], counter.Clicks);
    }

    [Fact]
    public void Navigation_skips_controls_that_cannot_be_reached_and_uses_explicit_neighbours()
    {
        var w = new World();
        var counter = new Counter();
        var (left, middle, right, below) = Row(counter);
        middle.Interactable = false;
        w.Ui.Select(left);
        Hit(w, "Horizontal", 1);
        Assert.Equal(right, w.Ui.Selected);

        // With middle disabled, a search to the left would end at "left". Reaching "below" shows
        // that the explicit neighbour replaces the search by position.
        right.Navigation = UiNavigation.Explicit;
        right.NavigateLeft = below;
        Hit(w, "Horizontal", -1);
        Assert.Equal(below, w.Ui.Selected);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_in_unscaled_time()
    {
        var w = new World();
        var canvas = Canvas();
        var buttons = new List<UiButton>();
        for (int i = 0; i < 5; i++) buttons.Add(Button(canvas, $"b{i}", new(-200 + i * 100, 0), new Vector2(80, 80)));
        // Game time stands still, so the repeats can come from unscaled time alone.
        w.Clock.Scale = 0f;
        w.Ui.Select(buttons[0]);
        // The axis is pressed once and never released. The selection moves to b1 in frame 1, stays
        // there through frame 30, moves to b2 in frame 31 and is at b3 by frame 37, so later
        // repeats come faster than the first.
        w.Input.Press("Horizontal", 1);
        w.Step(Frame);
        Assert.Equal(buttons[1], w.Ui.Selected);
        w.RunFrames(29); // 0.5 s after the press
        Assert.Equal(buttons[1], w.Ui.Selected);
        w.Step(Frame);
        Assert.Equal(buttons[2], w.Ui.Selected);
        w.RunFrames(6);
        Assert.Equal(buttons[3], w.Ui.Selected);
    }

    [Fact]
    public void Without_a_selection_navigation_and_submit_do_nothing()
    {
        var w = new World();
        var counter = new Counter();
        Row(counter);
        // Neither input may pick a starting control by itself; a selection has to be made first,
        // by a press or by code.
        Hit(w, "Horizontal", 1);
        Hit(w, "Submit", 1);
        Assert.Null(w.Ui.Selected);
        Assert.Empty(counter.Clicks);
    }

    [Fact]
    public void A_selected_control_that_goes_inactive_is_not_selected_meanwhile()
    {
        _ = new World();
        var b = Button(Canvas(), "b", Vector2.Zero);
        var w = World.Require();
        w.Ui.SelectObject(b.Object);
        Assert.Equal(b, w.Ui.Selected);
        b.Object.SetActive(false);
        // No frame is stepped in between, so Selected must look at the control's activity when it
        // is read.
        Assert.Null(w.Ui.Selected);
        // Clearing the selection while the control is inactive has to last, so reactivating the
        // control must not bring it back.
        w.Ui.Select(null);
        b.Object.SetActive(true);
        Assert.Null(w.Ui.Selected);
    }
}
