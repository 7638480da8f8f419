/*
 * Checks small menu components one at a time on hand-built objects: panel intros, the start
 * prompt, selecting a panel's button, show and hide groups, and toggle icons. MenuKit supplies an
 * empty world, and each test adds its components, steps frames and reads the state back. Where an
 * assertion follows a call with no step between, the effect has to happen inside that call.
 */
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Menus;

public sealed class MenuHelperTests : IDisposable
{
    readonly MenuKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>A panel whose intro moves it from x 0 to x 100 over the clip's length.</summary>
    (SceneObject Panel, PHGAnimateUI Animate) Panel(float length)
    {
        // The curve is a straight ramp, so position can be read as time: with a length of 0.5, 100
        // units over 30 frames is about 3.33 a frame.
        var clip = new AnimationClip("Intro", length).AddCurve("", ClipProperty.LocalPositionX, new Keyframe(0f, 0f), new Keyframe(length, 100f));
        var panel = new SceneObject("PausePanel");
        // Switched off before the components are added, so the intro waits until a test activates
        // the panel.
        panel.SetActive(false);
        panel.Add<ClipPlayer>(p =>
        {
            p.Clips = [new ClipEntry("Intro", clip)];
            p.DefaultClip = clip;
        });
        var animate = panel.Add<PHGAnimateUI>(a => a.introAnimation = clip);
        return (panel, animate);
    }

    /// <summary>
    /// Scale 0 is the case that matters most, as a paused game still has to open its panels; 1 and
    /// 0.25 must give the same positions.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void The_intro_runs_in_real_time_whatever_the_time_scale_and_stops_exactly_on_its_end(float scale)
    {
        var (panel, animate) = Panel(0.5f);
        _k.Step();
        _k.World.Clock.Scale = scale;
        panel.SetActive(true);
        _k.Step(15);
        // A quarter second in, the panel shows the time reached by the frame before.
        Assert.InRange(panel.Transform.LocalPosition.X, 100f * 14 / 30 - 0.5f, 100f * 14 / 30 + 0.5f);
        Assert.True(animate.isAnimating);
        // Frame 31 in total, one more than the clip's 30 because of the one-frame lag. Time must
        // then be exactly 0.5, without overshoot.
        _k.Step(16);
        Assert.False(animate.isAnimating);
        Assert.Equal(0.5f, panel.Get<ClipPlayer>()!["Intro"]!.Time);
        Assert.Equal(100f, panel.Transform.LocalPosition.X, 3);
        _k.Step(10);
        Assert.Equal(100f, panel.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Reopening_a_panel_replays_its_intro_from_the_start()
    {
        var (panel, animate) = Panel(0.5f);
        panel.SetActive(true);
        // 40 frames outlast the 30 of the intro, so the panel is at rest on 100 before it is
        // closed.
        _k.Step(40);
        Assert.Equal(100f, panel.Transform.LocalPosition.X, 3);
        panel.SetActive(false);
        _k.Step();
        panel.SetActive(true);
        _k.Step(2);
        Assert.True(animate.isAnimating);
        // Two frames can carry the panel 6.67 units at most, so a position up to 10 proves a fresh
        // start, while one kept from the first opening would read 100.
        Assert.InRange(panel.Transform.LocalPosition.X, 0f, 10f);
    }

    [Theory]
    [InlineData(DevicePlatform.Android, "TAP TO START")]
    [InlineData(DevicePlatform.IPhone, "TAP TO START")]
    [InlineData(DevicePlatform.WindowsEditor, "CLICK TO START")]
    [InlineData(DevicePlatform.LinuxPlayer, "CLICK TO START")]
    [InlineData(DevicePlatform.WebBrowser, "CLICK TO START")]
    [InlineData(DevicePlatform.XboxOne, "PRESS 'A' TO START")]
    [InlineData(DevicePlatform.Other, "DESIGNED")]
    public void The_start_prompt_is_worded_for_the_platform(DevicePlatform platform, string expected)
    {
        // Set before the component runs its first frame. The Other row has no wording of its own,
        // so the designed text has to remain.
        Device.Platform = platform;
        var text = new SceneObject("Prompt").Add<UiText>(t => t.Text = "DESIGNED");
        text.Object.Add<PHGTextByPlatform>();
        _k.Step();
        Assert.Equal(expected, text.Text);
    }

    [Fact]
    public void This_computer_asks_for_a_click()
    {
        // Calls TextFor on a component that belongs to no object. It depends on the machine
        // running the test, since Detect must report a platform worded for a click.
        Assert.Equal("CLICK TO START", new PHGTextByPlatform().TextFor(Device.Detect()));
    }

    [Fact]
    public void Opening_a_panel_selects_its_button_every_time()
    {
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var panel = new SceneObject("Panel", canvas.Transform);
        panel.Add<UiRect>();
        // Hidden while it is being built, so the first activation comes from the test and the
        // selection is still null after a frame.
        panel.SetActive(false);
        var button = new SceneObject("Resume", panel.Transform);
        button.Add<UiRect>();
        button.Add<UiImage>();
        var control = button.Add<UiButton>();
        panel.Add<PHGSelectButton>(s => s.selectedButton = button);
        _k.Step();
        Assert.Null(_k.World.Ui.Selected);
        panel.SetActive(true);
        Assert.Same(control, _k.World.Ui.Selected);
        // Clears the selection, so that the second opening has to set it again and cannot pass on
        // what the first one left.
        _k.World.Ui.Select(null);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Same(control, _k.World.Ui.Selected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_show_hide_button_sets_its_group_before_the_first_frame_and_each_click_flips_it(bool startShown)
    {
        var group = new[] { new SceneObject("A"), new SceneObject("B") };
        if (!startShown) group[1].SetActive(true);
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var o = new SceneObject("Show", canvas.Transform);
        o.Add<UiRect>();
        o.Add<UiImage>();
        var button = o.Add<UiButton>();
        o.Add<ButtonShowHide>(b =>
        {
            b.startShowGroup = startShown;
            b.showHideGroup = group;
        });
        _k.Step();
        Assert.All(group, g => Assert.Equal(startShown, g.ActiveSelf));
        // The first flip goes through the interface, by selecting the button and pressing Submit;
        // the second calls Click directly. Both must turn the group over.
        _k.Submit(button);
        Assert.All(group, g => Assert.Equal(!startShown, g.ActiveSelf));
        o.Get<ButtonShowHide>()!.Click();
        Assert.All(group, g => Assert.Equal(startShown, g.ActiveSelf));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_toggle_icon_missing_its_image_or_its_toggle_does_nothing_and_fails_nothing(bool image, bool toggle)
    {
        var before = MenuKit.MakeSprite("before");
        var o = new SceneObject("Toggle");
        // With an image but no toggle, the sprite set here must survive. With a toggle but no
        // image, view is null and the empty error list is the whole check.
        var view = image ? o.Add<UiImage>(i => i.Sprite = before) : null;
        if (toggle) o.Add<UiToggle>();
        o.Add<ToggleButtonIcon>(t =>
        {
            t.onIcon = MenuKit.MakeSprite("on");
            t.offIcon = MenuKit.MakeSprite("off");
        });
        _k.Step(2);
        Assert.Empty(_k.Errors);
        if (view is not null) Assert.Same(before, view.Sprite);
    }

    [Fact]
    public void A_toggle_icon_follows_the_toggle_from_the_first_frame()
    {
        var on = MenuKit.MakeSprite("on");
        var off = MenuKit.MakeSprite("off");
        var o = new SceneObject("Toggle");
        var image = o.Add<UiImage>();
        var toggle = o.Add<UiToggle>();
        o.Add<ToggleButtonIcon>(t =>
        {
            t.onIcon = on;
            t.offIcon = off;
        });
        _k.Step();
        // The toggle was never set, so this also relies on a new UiToggle starting switched on.
        Assert.Same(on, image.Sprite);
        // No frame is stepped after this, so the icon must change within the setter.
        toggle.IsOn = false;
        Assert.Same(off, image.Sprite);
        toggle.IsOn = true;
        Assert.Same(on, image.Sprite);
    }
}
