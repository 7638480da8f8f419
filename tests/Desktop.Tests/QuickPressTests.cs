/*
 * Sends real clicks and key taps to an open window and checks that each is counted once. Rig
 * builds a world with a camera, a button across the top and a PressCounter, and passes input on to
 * WindowInput. The counters are read straight after each Send, so Send must have run the frames
 * that deliver its input before it returns. The window has to be open before the Rig is made; the
 * usings then dispose the Rig first.
 */
using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Desktop.Tests;

/// <summary>Clicks and key taps shorter than a frame, sent through the X server to the real window.</summary>
public sealed class QuickPressTests
{
    const int Width = 270;
    const int Height = 480;

    /// <summary>
    /// Each flag is looked at once a frame, so a count is the number of frames in which a press was
    /// reported, not of raw events.
    /// </summary>
    sealed class PressCounter : Component
    {
        public int Fire1;
        public int Submit;
        public int PointerDowns;

        protected override void OnFrame()
        {
            var input = World.Require().Input;
            if (input.WentDown("Fire1")) Fire1++;
            if (input.WentDown("Submit")) Submit++;
            if (input.PointerWentDown) PointerDowns++;
        }
    }

    sealed class Rig : IDisposable
    {
        /// <summary>
        /// A field initialiser, so the world exists before the constructor body makes scene
        /// objects, which are not handed one.
        /// </summary>
        public readonly World World = new(5);
        public readonly PressCounter Counter;
        public readonly UiButton Button;
        public readonly WindowInput Input;
        public int Clicks;

        public Rig()
        {
            new SceneObject("camera") { Tag = Camera.MainTag }.Add<Camera>(c => c.Background = WindowDrawingTests.Background);
            var canvas = new SceneObject("canvas").Add<Canvas>(c => c.ReferenceSize = new Vector2(Width, Height));
            // The top quarter of the window is a button; the rest is open play field.
            var obj = new SceneObject("button", canvas.Transform);
            // Hung from the top centre: 120 high and centred 60 down, it covers y 0 to 120 of 480.
            obj.Add<UiRect>(r => r.Place(new Vector2(0.5f, 1f), new Vector2(Width, 120), new Vector2(0, -60)));
            obj.Add<UiImage>(i => i.Colour = Colour.Red);
            Button = obj.Add<UiButton>();
            Button.Clicked += () => Clicks++;
            Counter = new SceneObject("counter").Add<PressCounter>();
            Input = new WindowInput(World);
        }

        public RaylibInputDevice Device => Input.Device;

        public string Window => Input.Window;

        public void Send(params object[] input) => Input.Send(input);

        public void Dispose() => Input.Dispose();
    }

    [SkippableFact]
    public void Quick_clicks_on_the_field_and_on_a_button_each_count_exactly_once()
    {
        using var window = TestWindow.Open(Width, Height);
        using var rig = new Rig();
        // The test rests on presses being counted on arrival, so this is checked before any click
        // is sent.
        Assert.True(rig.Device.CountsClicks, "mouse presses are not counted as they arrive");

        // Move and click go in one Send; y runs from 300 to 330, well below the button.
        for (int i = 0; i < 4; i++) rig.Send("mousemove", "--window", rig.Window, 135, 300 + 10 * i, "click", "1");
        Assert.Equal(4, rig.Counter.Fire1);
        Assert.Equal(4, rig.Counter.PointerDowns);
        Assert.Equal(0, rig.Clicks);

        for (int i = 0; i < 3; i++) rig.Send("mousemove", "--window", rig.Window, 60 + 50 * i, 50, "click", "1");
        Assert.Equal(3, rig.Clicks);
        // The pointer count includes presses on the button: 4 on the field and 3 here make 7.
        Assert.Equal(7, rig.Counter.PointerDowns);
        // A press on the button is the button's: it makes no jump.
        Assert.Equal(4, rig.Counter.Fire1);
    }

    [SkippableFact]
    public void Quick_key_taps_each_count_exactly_once()
    {
        using var window = TestWindow.Open(Width, Height);
        using var rig = new Rig();

        for (int i = 0; i < 4; i++) rig.Send("key", "space");
        Assert.Equal(4, rig.Counter.Fire1);
        for (int i = 0; i < 3; i++) rig.Send("key", "Return");
        // Space raises both Fire1 and Submit, while Return raises Submit alone, hence 4 + 3 here
        // and an unchanged 4 below.
        Assert.Equal(4 + 3, rig.Counter.Submit);
        Assert.Equal(4, rig.Counter.Fire1);
        // Two taps between two frames are two presses, in two frames.
        rig.Send("key", "space", "key", "space");
        // The 4 from before plus 2; had both taps been reported in one frame, the counter would
        // have reached only 5.
        Assert.Equal(6, rig.Counter.Fire1);
    }
}
