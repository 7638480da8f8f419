/*
 * Checks how UI panels hold a selection and which key, pad and pointer presses the UI keeps from
 * the game. The tests make their World first, then build canvases and buttons that are never
 * handed that world, and step it frame by frame before they look at w.Ui. Input goes in either as
 * named buttons through Hit or as device keys through a FakeDevice and Tap. Two recorders tell the
 * outcome: Counter lists the buttons clicked, and Reader counts the presses that game code could
 * still see.
 */
using System.Numerics;
using Prismhop.Engine.Tests.Input;
using static Prismhop.Engine.Tests.Ui.UiTestScene;

namespace Prismhop.Engine.Tests.Ui;

/// <summary>Panels worked with keys and pad: the selection they keep, where the arrows take it, and presses the UI takes.</summary>
public class PanelSelectionTests
{
    /// <summary>
    /// Records clicks by button name in the order they come, so one assertion on Clicks checks
    /// which button was pressed, how often and in what order.
    /// </summary>
    sealed class Counter
    {
        public readonly List<string> Clicks = [];

        /// <summary>
        /// Returns the button it was given, so that a button can be built and watched in one
        /// expression. Call it once per button: a second call would add a second handler and list
        /// each click twice.
        /// </summary>
        public UiButton Watch(UiButton b)
        {
            b.Clicked += () => Clicks.Add(b.Name);
            return b;
        }
    }

    /// <summary>
    /// Stands in for game code that jumps on Fire1. It asks for the buttons in its own OnFrame, so
    /// a press the UI has taken must already be gone by then for its counts to stay at zero.
    /// </summary>
    sealed class Reader : Component
    {
        public int Fire1;
        public int Submit;

        protected internal override void OnFrame()
        {
            if (World.Require().Input.WentDown("Fire1")) Fire1++;
            if (World.Require().Input.WentDown("Submit")) Submit++;
        }
    }

    /// <summary>A canvas with a panel of three buttons in a column: top, middle, bottom.</summary>
    static (UiPanel Panel, UiButton Top, UiButton Middle, UiButton Bottom) Column(Counter counter, string name = "menu", int order = 0)
    {
        // Y points up here, so +150 is the top button. The buttons are 100 units high and 150
        // apart, which leaves gaps of 50 between them. The panel's name goes before each button's
        // name, so that clicks from two columns can share one Counter: "menu-top" is not
        // "pause-top".
        var canvas = Canvas(name, order);
        var panel = canvas.Object.Add<UiPanel>();
        var top = counter.Watch(Button(canvas, name + "-top", new(0, 150)));
        var middle = counter.Watch(Button(canvas, name + "-middle", new(0, 0)));
        var bottom = counter.Watch(Button(canvas, name + "-bottom", new(0, -150)));
        return (panel, top, middle, bottom);
    }

    /// <summary>
    /// Works a named button or axis without any device: one frame with it down and one with it
    /// released. The released frame makes the next Hit a new press, so each call can move the
    /// selection by one button at most.
    /// </summary>
    static void Hit(World w, string button, int direction)
    {
        w.Input.Press(button, direction);
        w.Step(Frame);
        w.Input.Release(button);
        w.Step(Frame);
    }

    /// <summary>A real key on a device, pressed and let go between two frames.</summary>
    static void Tap(World w, FakeDevice device, Key key)
    {
        // The tap is there for a single step and is cleared afterwards, so a later step does not
        // see it again. Unlike Hit, this runs one frame only, and a test can look at the state
        // right after the frame of the press.
        device.KeyTaps.Add(key);
        w.Step(Frame);
        device.ClearTaps();
    }

    /// <summary>
    /// The top button is disabled, so the first usable one is the middle. The panel starts hidden
    /// to show that it selects nothing until it appears.
    /// </summary>
    [Fact]
    public void A_panel_selects_its_first_usable_button_in_the_frame_it_appears()
    {
        var w = new World();
        var counter = new Counter();
        var (panel, top, middle, _) = Column(counter);
        top.Interactable = false;
        panel.Object.SetActive(false);
        w.Step(Frame);
        Assert.Null(w.Ui.Selected);

        // The panel is shown from inside a component's OnFrame, not between two steps, because the
        // case under test is a panel that appears halfway through a frame. Run clears itself, so
        // the panel is shown only once.
        var opener = new SceneObject("opener").Add<Probe>();
        opener.Run = () =>
        {
            panel.Object.SetActive(true);
            opener.Run = null;
        };
        var drawn = new UiDrawList();
        w.Step(Frame);
        w.Ui.CollectDrawList(drawn);
        // Shown during the frame's updates, selected before the frame is drawn.
        Assert.Equal(middle, w.Ui.Selected);
        Assert.Equal(panel, w.Ui.TopPanel);
        // Counting the marked entries catches two faults at once: a mark on the wrong control
        // fails inside the loop, and a missing or doubled mark fails the count.
        int marked = 0;
        for (int i = 0; i < drawn.Count; i++)
        {
            if (drawn[i].IsSelected)
            {
                marked++;
                Assert.Equal(middle, drawn[i].Control);
            }
        }
        Assert.Equal(1, marked);
    }

    /// <summary>
    /// Runs a test's callback during the frame's updates. While Run is null it does nothing.
    /// </summary>
    sealed class Probe : Component
    {
        public Action? Run;

        protected internal override void OnFrame() => Run?.Invoke();
    }

    /// <summary>
    /// Each label must match a case in the test's switch letter for letter. "plain" has no case on
    /// purpose and leaves the column as built. The last two rows expect 0 because a FirstSelected
    /// that is disabled or outside the panel is passed over for the first usable button.
    /// </summary>
    public static TheoryData<string, int> Defaults => new()
    {
        // How the panel is set up, and which button (0 top, 1 middle, 2 bottom) it selects.
        { "plain", 0 },
        { "first selected set", 2 },
        { "top not reachable by keys", 1 },
        { "first selected disabled", 0 },
        { "first selected outside the panel", 0 },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void The_button_a_panel_selects_first(string setup, int expected)
    {
        var w = new World();
        var counter = new Counter();
        var (panel, top, middle, bottom) = Column(counter);
        UiButton[] buttons = [top, middle, bottom];
        switch (setup)
        {
            case "first selected set":
                panel.FirstSelected = bottom;
                break;
            case "top not reachable by keys":
                // The button stays enabled and could still be clicked; only keys and pad cannot
                // reach it. That is enough for the panel to start from the middle one.
                top.Navigation = UiNavigation.None;
                break;
            case "first selected disabled":
                panel.FirstSelected = bottom;
                bottom.Interactable = false;
                break;
            case "first selected outside the panel":
                // The stranger is usable but hangs under another canvas, so the only thing wrong
                // with it is that the panel does not contain it.
                panel.FirstSelected = Button(Canvas("other"), "stranger", Vector2.Zero);
                break;
        }
        w.Step(Frame);
        Assert.Equal(buttons[expected], w.Ui.Selected);
    }

    /// <summary>
    /// Two panels are up at once, and the sorting order decides between them: pause at 10 lies over
    /// menu at 0. The menu is first moved off its top button, so that getting the middle one back
    /// proves it was remembered and not chosen afresh.
    /// </summary>
    [Fact]
    public void A_panel_on_top_takes_the_selection_and_gives_the_last_one_back_when_it_goes()
    {
        var w = new World();
        var counter = new Counter();
        var menu = Column(counter, "menu", 0);
        w.Step(Frame);
        Hit(w, "Vertical", -1);
        Assert.Equal(menu.Middle, w.Ui.Selected);

        var pause = Column(counter, "pause", 10);
        w.Step(Frame);
        Assert.Equal(pause.Top, w.Ui.Selected);
        // The arrows stay inside the panel on top.
        Hit(w, "Vertical", -1);
        Hit(w, "Vertical", -1);
        // Three presses for two moves: top to middle, middle to bottom, and a third that finds
        // nothing below. The selection neither wraps round to the top nor drops to the menu
        // underneath.
        Hit(w, "Vertical", -1);
        Assert.Equal(pause.Bottom, w.Ui.Selected);

        pause.Panel.Object.SetActive(false);
        w.Step(Frame);
        Assert.Equal(menu.Middle, w.Ui.Selected);

        // Shown again, a panel starts from its first button, not from where it was left.
        pause.Panel.Object.SetActive(true);
        w.Step(Frame);
        Assert.Equal(pause.Top, w.Ui.Selected);
    }

    /// <summary>
    /// A panel on top with no usable button still owns the keys: Selected is null and does not fall
    /// back to the menu, so Enter clicks nothing.
    /// </summary>
    [Fact]
    public void A_panel_on_top_with_nothing_to_select_lets_no_key_press_a_button_beneath_it()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        var counter = new Counter();
        var menu = Column(counter, "menu", 0);
        w.Step(Frame);
        Assert.Equal(menu.Top, w.Ui.Selected);

        // A message over the menu whose only button shows after a countdown.
        var message = Canvas("message", 50);
        message.Object.Add<UiPanel>();
        var close = counter.Watch(Button(message, "close", new(200, 400)));
        close.Object.SetActive(false);
        w.Step(Frame);
        Assert.Equal(message.Object.Get<UiPanel>(), w.Ui.TopPanel);
        Assert.Null(w.Ui.Selected);
        Tap(w, device, Key.Enter);
        Assert.Empty(counter.Clicks);

        close.Object.SetActive(true);
        w.Step(Frame);
        Assert.Equal(close, w.Ui.Selected);
        // Added after the handler from Watch, and handlers run in the order they were added, so
        // the click is recorded before the message is destroyed.
        close.Clicked += () => message.Object.Destroy();
        // Tap steps one frame only, which is why the check on the menu's selection below proves
        // that it comes back in the very frame of the click.
        Tap(w, device, Key.Enter);
        Assert.Equal(["close"], counter.Clicks);
        // Closed by its button, the message gives the keys back in the same frame.
        Assert.Equal(menu.Top, w.Ui.Selected);
    }

    /// <summary>
    /// The selection is set after the panel is shown but before the next step, the moment at which
    /// the panel would otherwise pick its first button. Without the rule the result would be the
    /// top button.
    /// </summary>
    [Fact]
    public void A_selection_made_in_code_when_a_panel_appears_is_kept()
    {
        var w = new World();
        var counter = new Counter();
        var (panel, _, _, bottom) = Column(counter);
        panel.Object.SetActive(false);
        w.Step(Frame);
        panel.Object.SetActive(true);
        w.Ui.Select(bottom);
        w.Step(Frame);
        Assert.Equal(bottom, w.Ui.Selected);
    }

    /// <summary>
    /// The last selected button is preferred only while it is usable. Once bottom is disabled the
    /// panel starts over from its first button, top, and does not move to the neighbour, middle.
    /// </summary>
    [Fact]
    public void A_lost_selection_comes_back_to_the_button_selected_last()
    {
        var w = new World();
        var counter = new Counter();
        var (_, top, _, bottom) = Column(counter);
        w.Step(Frame);
        w.Ui.Select(bottom);
        w.Step(Frame);
        // A press on empty space drops the selection for the frame; the panel takes it back.
        UiTestScene.Tap(w, Screen(new(200, 400)));
        Assert.Equal(bottom, w.Ui.Selected);

        bottom.Interactable = false;
        w.Step(Frame);
        Assert.Equal(top, w.Ui.Selected);
    }

    /// <summary>
    /// The stranger spans x 70 to 170 and the top button ends at 50, so it is the obvious target to
    /// the right. Its canvas is sorted higher but carries no panel, so the column keeps the
    /// selection and Navigate reports false.
    /// </summary>
    [Fact]
    public void Navigation_in_a_panel_never_reaches_a_button_outside_it()
    {
        var w = new World();
        var counter = new Counter();
        var (_, top, _, _) = Column(counter);
        // A button on another canvas, right next to the panel's top one.
        var stranger = Button(Canvas("hud", 5), "stranger", new(120, 150));
        w.Step(Frame);
        Assert.Equal(top, w.Ui.Selected);
        Hit(w, "Horizontal", 1);
        Assert.Equal(top, w.Ui.Selected);
        Assert.False(w.Ui.Navigate(new Vector2(1, 0)));

        // Outside any panel navigation goes anywhere, as before.
        w.Ui.Select(stranger);
        Assert.True(w.Ui.Navigate(new Vector2(-1, 0)));
    }

    /// <summary>
    /// Navigate acts at once, with no step between the calls, and returns whether the selection
    /// moved.
    /// </summary>
    [Fact]
    public void Navigate_moves_the_selection_as_the_arrows_do()
    {
        var w = new World();
        var counter = new Counter();
        var (_, top, middle, bottom) = Column(counter);
        w.Step(Frame);
        Assert.True(w.Ui.Navigate(new Vector2(0, -1)));
        Assert.Equal(middle, w.Ui.Selected);
        // The direction needs no unit length and need not be straight: (0.2, -3) points mostly
        // down and moves from middle to bottom. The same call from bottom returns false, since
        // nothing lies below.
        Assert.True(w.Ui.Navigate(new Vector2(0.2f, -3)));
        Assert.Equal(bottom, w.Ui.Selected);
        Assert.False(w.Ui.Navigate(new Vector2(0, -1)));
        Assert.True(w.Ui.Navigate(new Vector2(0, 1)));
        Assert.Equal(middle, w.Ui.Selected);
        Assert.NotEqual(top, w.Ui.Selected);
    }

    /// <summary>
    /// Both keys must click the selected button and be withheld from the game. Without a selection
    /// the same Space reaches Reader as Fire1 and as Submit, so the zeros here come from the UI
    /// taking the press.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void A_key_presses_the_selected_button_once_and_is_no_jump(Key key)
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        var counter = new Counter();
        var (_, top, _, _) = Column(counter);
        var reader = new SceneObject("game").Add<Reader>();
        w.Step(Frame);
        Assert.Equal(top, w.Ui.Selected);

        Tap(w, device, key);
        // One more frame without the key: a click repeated or a press passed on late would show up
        // in the counts.
        w.Step(Frame);
        Assert.Equal(["menu-top"], counter.Clicks);
        Assert.Equal(0, reader.Fire1);
        Assert.Equal(0, reader.Submit);
    }

    [Fact]
    public void The_pad_moves_the_selection_and_its_south_button_presses_it_without_a_jump()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        var counter = new Counter();
        var (_, _, _, bottom) = Column(counter);
        var reader = new SceneObject("game").Add<Reader>();
        w.Step(Frame);
        for (int i = 0; i < 2; i++)
        {
            // Pad buttons stay down until they are removed, unlike KeyTaps. Each turn is one frame
            // down and one frame up, so the two turns are two separate presses: top to middle,
            // then middle to bottom.
            device.Pad.Add(PadButton.DPadDown);
            w.Step(Frame);
            device.Pad.Remove(PadButton.DPadDown);
            w.Step(Frame);
        }
        Assert.Equal(bottom, w.Ui.Selected);
        device.Pad.Add(PadButton.South);
        w.Step(Frame);
        device.Pad.Remove(PadButton.South);
        w.Step(Frame);
        Assert.Equal(["menu-bottom"], counter.Clicks);
        Assert.Equal(0, reader.Fire1);
    }

    /// <summary>
    /// The same path is walked with the stick and with the d-pad, down twice and up twice, so both
    /// must land on the same buttons.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stick_moves_the_selection_like_the_d_pad(bool stick)
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        var counter = new Counter();
        var (_, top, middle, bottom) = Column(counter);
        w.Step(Frame);
        // The frame after the clearing lets the world see the direction released. Without it the
        // next push would look like the same one still held.
        void Push(bool down)
        {
            if (stick) device.Stick.Add(down ? PadStick.Down : PadStick.Up);
            else device.Pad.Add(down ? PadButton.DPadDown : PadButton.DPadUp);
            w.Step(Frame);
            device.Stick.Clear();
            device.Pad.Clear();
            w.Step(Frame);
        }
        Push(down: true);
        Assert.Equal(middle, w.Ui.Selected);
        Push(down: true);
        Assert.Equal(bottom, w.Ui.Selected);
        Push(down: false);
        Push(down: false);
        Assert.Equal(top, w.Ui.Selected);
    }

    /// <summary>
    /// The counterpart of the tests where a key clicks: with no panel there is no selection, so
    /// Space goes through to the game and counts for Fire1 and Submit alike.
    /// </summary>
    [Fact]
    public void Without_a_selection_Space_is_a_jump()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        var counter = new Counter();
        // Buttons on a screen that is no panel (the in-run score and pause button): nothing is selected.
        Button(Canvas("hud"), "pause", new(200, 400));
        var reader = new SceneObject("game").Add<Reader>();
        w.Step(Frame);
        Assert.Null(w.Ui.Selected);
        Tap(w, device, Key.Space);
        Assert.Equal(1, reader.Fire1);
        Assert.Equal(1, reader.Submit);
        Assert.Empty(counter.Clicks);
    }

    /// <summary>
    /// While the delay runs, a press clicks nothing but is still withheld, so an early Space does
    /// not turn into a jump behind the panel.
    /// </summary>
    [Fact]
    public void A_panel_ignores_Submit_for_its_delay_after_it_appears_but_still_takes_the_press()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        var counter = new Counter();
        var (panel, _, _, _) = Column(counter);
        panel.SubmitDelay = 0.5f;
        var reader = new SceneObject("game").Add<Reader>();
        w.Step(Frame);
        // The delay of 0.5 s is 30 frames of 1/60 s. The first tap falls in the 22nd frame since
        // the panel appeared, inside the delay; ten frames more put the second tap in the 33rd,
        // after it.
        w.RunFrames(20);
        Tap(w, device, Key.Space);
        Assert.Empty(counter.Clicks);
        Assert.Equal(0, reader.Fire1);
        w.RunFrames(10);
        Tap(w, device, Key.Space);
        Assert.Equal(["menu-top"], counter.Clicks);
    }

    /// <summary>
    /// Being a control is what counts, not being usable: a disabled button withholds the press too,
    /// while text and plain images let it through.
    /// </summary>
    public static TheoryData<string, bool> PointerTargets => new()
    {
        // What the pointer press lands on, and whether it still presses Fire1.
        { "button", false },
        { "disabled button", false },
        { "plain text", true },
        { "image that is no control", true },
        { "nothing", true },
    };

    [Theory]
    [MemberData(nameof(PointerTargets))]
    public void Only_a_pointer_press_on_a_control_is_withheld_from_the_game(string target, bool jumps)
    {
        var w = new World();
        var canvas = Canvas();
        var button = Button(canvas, "button", new(0, 200));
        var disabled = Button(canvas, "disabled", new(0, 0));
        disabled.Interactable = false;
        var text = new SceneObject("score", canvas.Transform);
        text.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), new Vector2(0, -200)));
        text.Add<UiText>(t => t.Text = "12");
        var image = new SceneObject("picture", canvas.Transform);
        image.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(200, 0)));
        image.Add<UiImage>();
        var reader = new SceneObject("game").Add<Reader>();
        // Each point is the centre of its target, and none of the four rectangles overlap. The
        // default point lies in the lower left, outside all of them.
        var at = target switch
        {
            "button" => new Vector2(0, 200),
            "disabled button" => new Vector2(0, 0),
            "plain text" => new Vector2(0, -200),
            "image that is no control" => new Vector2(200, 0),
            _ => new Vector2(-200, -400),
        };
        w.Step(Frame);
        // The class name is needed: this class has a Tap of its own, which hides the one brought
        // in by the static using.
        UiTestScene.Tap(w, Screen(at));
        Assert.Equal(jumps ? 1 : 0, reader.Fire1);
        Assert.NotNull(button);
    }

    /// <summary>
    /// The press starts on the button and ends 300 units above it, past its edge at 50, so it is no
    /// click. With navigation off the button must not stay selected either, or the Space that
    /// follows would press it.
    /// </summary>
    [Fact]
    public void A_button_keys_cannot_reach_is_not_left_selected_by_a_press_that_slid_off_it()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        var counter = new Counter();
        var pause = counter.Watch(Button(Canvas("hud"), "pause", new(0, 0)));
        pause.Navigation = UiNavigation.None;
        var reader = new SceneObject("game").Add<Reader>();
        w.Input.SetPointer(Screen(Vector2.Zero), true);
        w.Step(Frame);
        w.Input.SetPointer(Screen(new(0, 300)), false);
        w.Step(Frame);
        Assert.Empty(counter.Clicks);
        Assert.Null(w.Ui.Selected);
        Tap(w, device, Key.Space);
        Assert.Empty(counter.Clicks);
        // The single count is the Space. The pointer press that began on the button was withheld
        // and adds nothing.
        Assert.Equal(1, reader.Fire1);
    }

    /// <summary>
    /// Hovering is not selecting: the control under the resting cursor is known as HoveredControl,
    /// yet a key does not press it.
    /// </summary>
    [Fact]
    public void Space_jumps_while_the_pointer_rests_over_a_button()
    {
        var w = new World();
        var device = new FakeDevice();
        w.Input.Device = device;
        var button = Button(Canvas("hud"), "pause", new(0, 0));
        var reader = new SceneObject("game").Add<Reader>();
        device.Cursor = Screen(Vector2.Zero);
        w.Step(Frame);
        Assert.Equal(button, w.Ui.HoveredControl);
        Tap(w, device, Key.Space);
        Assert.Equal(1, reader.Fire1);
    }

    /// <summary>
    /// A button can be hovered and selected at once. State then says Highlighted, so the selection
    /// has to be read from IsSelected in the draw list.
    /// </summary>
    [Fact]
    public void The_selected_button_is_marked_also_while_the_pointer_hovers_it()
    {
        var w = new World();
        var counter = new Counter();
        var (_, top, _, _) = Column(counter);
        w.Input.SetPointer(Screen(new(0, 150)), false);
        w.Step(Frame);
        Assert.Equal(top, w.Ui.HoveredControl);
        Assert.Equal(UiControlState.Highlighted, top.State);
        var drawn = new UiDrawList();
        w.Ui.CollectDrawList(drawn);
        bool marked = false;
        for (int i = 0; i < drawn.Count; i++)
        {
            // A button may draw several graphics, and only the entry of its target graphic is
            // looked at. As marked starts out false, the test also fails when that entry is
            // missing.
            if (drawn[i].Control == top && drawn[i].Graphic == top.ResolvedTargetGraphic)
            {
                marked = drawn[i].IsSelected;
                Assert.Equal(top.SelectionFrame, drawn[i].SelectionFrame);
            }
        }
        Assert.True(marked);
    }
}
