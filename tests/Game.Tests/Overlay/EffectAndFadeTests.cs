/*
 * Checks effects that switch themselves off after a set time, and panels that fade in and out by
 * clip. A step is 1/60 s, so the tests count frames: 120 for a two-second effect, 30 for a
 * half-second fade. Effects follow the scaled clock and wait while it is stopped, whereas panel
 * fades run on real time. Clock.Scale is static, so a test that stops the clock sets it back to 1.
 */
using Prismhop.Engine;
using Prismhop.Game.Tests.Utils;

namespace Prismhop.Game.Tests.Overlay;

public sealed class EffectAndFadeTests : IDisposable
{
    readonly UtilsKit _kit = new();

    public void Dispose() => _kit.Dispose();

    SceneObject Effect(float time)
    {
        var obj = new SceneObject("Effect");
        obj.Add<BlorpEffect>(e => e.EffectTime = time);
        // Returned switched off, so the time starts when the test shows the object.
        obj.SetActive(false);
        return obj;
    }

    [Fact]
    public void An_effect_switches_itself_off_after_its_time_and_waits_out_a_pause()
    {
        var fx = Effect(2f);
        _kit.Step();
        fx.SetActive(true);
        // 60 frames before the pause and 60 after it make the 120 of two seconds; the 500 in
        // between do not count.
        _kit.Step(60);
        Clock.Scale = 0f;
        _kit.Step(500);
        Assert.True(fx.ActiveSelf);
        Clock.Scale = 1f;
        _kit.Step(59);
        Assert.True(fx.ActiveSelf);
        _kit.Step();
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void Shown_again_after_it_went_an_effect_gets_its_full_time_again()
    {
        var fx = Effect(2f);
        fx.SetActive(true);
        _kit.Step(120);
        Assert.False(fx.ActiveSelf);
        _kit.Step(60);
        fx.SetActive(true);
        // The full 119 + 1 frames are needed again, so nothing is carried over from the first
        // showing.
        _kit.Step(119);
        Assert.True(fx.ActiveSelf);
        _kit.Step();
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void Switched_off_by_hand_the_pending_call_goes_and_the_next_showing_is_full_length()
    {
        var fx = Effect(2f);
        fx.SetActive(true);
        _kit.Step(60);
        fx.SetActive(false);
        _kit.Step(30);
        // Shown again at frame 90, so the end is due at 210. A call left over from the first
        // showing would have come at 120 and cut this one short.
        fx.SetActive(true);
        // The first call would have fallen due here, 2 s after the first showing.
        _kit.Step(60);
        Assert.True(fx.ActiveSelf);
        _kit.Step(60);
        Assert.False(fx.ActiveSelf);
    }

    /// <summary>
    /// The one-second clip gives 0.9 s, which is 54 frames; the setting of 0.5 s gives 30.
    /// </summary>
    [Theory]
    [InlineData(true, 54)]
    [InlineData(false, 30)]
    public void An_animated_effect_takes_its_time_from_the_clip_less_a_tenth_or_from_its_setting(bool useAnimation, int frames)
    {
        var obj = new SceneObject("Anim");
        var child = new SceneObject("Art", obj.Transform);
        var clip = new AnimationClip("pop", 1f);
        child.Add<AutoAnimator>(a => a.Controller = AnimationController.Looping(clip));
        obj.Add<BlorpAnim>(b =>
        {
            b.UseAnimationTime = useAnimation;
            b.EffectTime = 0.5f;
        });
        obj.SetActive(false);
        _kit.Step();
        obj.SetActive(true);
        _kit.Step(frames - 1);
        Assert.True(obj.ActiveSelf);
        _kit.Step();
        Assert.False(obj.ActiveSelf);
    }

    // ---- Fade panel ----------------------------------------------------------------

    sealed record Panel(SceneObject Object, FadePanel Fade, UiImage Image);

    /// <summary>
    /// Both clips drive only the image's alpha, so a test can read from it how far a fade has come:
    /// 15 of 30 frames give 0.5. An empty name leaves the panel without a clip for that direction.
    /// </summary>
    Panel MakePanel(string show = "Show", string hide = "Hide", bool active = false)
    {
        var obj = new SceneObject("Panel");
        var image = obj.Add<UiImage>(i => i.Colour = Colour.White);
        obj.Add<ClipPlayer>(p =>
        {
            p.AddClip(new AnimationClip("Show", 0.5f).AddCurve("", ClipProperty.ImageColourA, new Keyframe(0, 0), new Keyframe(0.5f, 1)));
            p.AddClip(new AnimationClip("Hide", 0.5f).AddCurve("", ClipProperty.ImageColourA, new Keyframe(0, 1), new Keyframe(0.5f, 0)));
        });
        var fade = obj.Add<FadePanel>(f =>
        {
            f.ShowAnimName = show;
            f.HideAnimName = hide;
        });
        obj.SetActive(active);
        _kit.Step();
        return new Panel(obj, fade, image);
    }

    [Fact]
    public void Without_clip_names_a_panel_shows_and_hides_at_once()
    {
        var p = MakePanel(show: "", hide: "");
        p.Fade.SetActive(true);
        Assert.True(p.Object.ActiveSelf);
        Assert.False(p.Fade.IsFading);
        p.Fade.SetActive(false);
        Assert.False(p.Object.ActiveSelf);
    }

    [Fact]
    public void With_the_clock_stopped_a_panel_fades_in_and_out_at_real_speed()
    {
        var p = MakePanel();
        Clock.Scale = 0f;
        p.Fade.SetActive(true);
        Assert.True(p.Object.ActiveSelf);
        // The show clip's first key is applied at once, before any step, so the panel does not
        // flash up opaque for a frame.
        Assert.Equal(0f, p.Image.Colour.A, 3);
        _kit.Step(15);
        Assert.Equal(0.5f, p.Image.Colour.A, 2);
        _kit.Step(15);
        Assert.Equal(1f, p.Image.Colour.A, 3);
        Assert.False(p.Fade.IsFading);

        p.Fade.SetActive(false);
        _kit.Step(15);
        // The object stays active until the hide clip has ended; switching it off earlier would
        // cut the fade.
        Assert.True(p.Object.ActiveSelf);
        Assert.Equal(0.5f, p.Image.Colour.A, 2);
        _kit.Step(15);
        Assert.False(p.Object.ActiveSelf);
        Clock.Scale = 1f;
    }

    [Fact]
    public void A_long_hitch_moves_the_fade_by_at_most_the_longest_frame()
    {
        var p = MakePanel();
        p.Fade.SetActive(true);
        _kit.World.Step(0.3);
        _kit.World.Step(5.0);
        // 0.3 s plus at most 1/3 s: the half-second clip ends, but not from one huge step alone.
        Assert.False(p.Fade.IsFading);
        // A single step of 5 s counts as only 1/3 s, so the half-second clip stands at about 0.67
        // and is still running.
        var q = MakePanel();
        q.Fade.SetActive(true);
        _kit.World.Step(5.0);
        Assert.True(q.Fade.IsFading);
        Assert.Equal(Clock.MaxDelta / 0.5f, q.Image.Colour.A, 2);
    }

    [Fact]
    public void Showing_a_panel_that_is_hiding_changes_nothing_and_it_still_goes()
    {
        var p = MakePanel(active: true);
        p.Fade.SetActive(false);
        _kit.Step(10);
        // The hide goes on regardless: at frame 20 alpha is about 0.33, and frame 30 switches the
        // panel off. FadePanel.Show is the call that does turn a hide around.
        p.Fade.SetActive(true);
        _kit.Step(10);
        Assert.True(p.Object.ActiveSelf);
        Assert.True(p.Image.Colour.A < 0.5f);
        _kit.Step(12);
        Assert.False(p.Object.ActiveSelf);
    }

    [Fact]
    public void Hiding_during_the_show_fade_switches_to_the_hide_clip_from_its_start()
    {
        var p = MakePanel();
        p.Fade.SetActive(true);
        _kit.Step(10);
        p.Fade.SetActive(false);
        // Alpha jumps from about 0.33 to 1, because the hide clip starts at its beginning and not
        // at the level the show had reached. It then takes its full 30 frames.
        Assert.Equal(1f, p.Image.Colour.A, 3);
        _kit.Step(29);
        Assert.True(p.Object.ActiveSelf);
        _kit.Step(2);
        Assert.False(p.Object.ActiveSelf);
    }

    [Fact]
    public void A_panel_switched_off_during_its_hide_fade_and_on_again_by_hand_stays_on()
    {
        var p = MakePanel(active: true);
        p.Fade.SetActive(false);
        _kit.Step(10);
        p.Object.SetActive(false);
        // Switching the object off drops the running fade. Were it kept, its remaining 20 frames
        // would end within the 40 below and hide the panel again.
        p.Object.SetActive(true);
        Assert.False(p.Fade.IsFading);
        _kit.Step(40);
        Assert.True(p.Object.ActiveSelf);
    }

    [Fact]
    public void Show_brings_a_hiding_panel_back_from_the_start_of_its_show_clip_and_hide_does_not_restart_a_hide()
    {
        var p = MakePanel(active: true);
        FadePanel.Hide(p.Object);
        _kit.Step(10);
        float halfway = p.Image.Colour.A;
        FadePanel.Hide(p.Object);
        _kit.Step(1);
        // Alpha was about 0.67 and must go on falling; a restarted clip would stand near 1 after
        // one step.
        Assert.True(p.Image.Colour.A < halfway, "a second hide started the clip again");

        FadePanel.Show(p.Object);
        Assert.True(p.Object.ActiveSelf);
        // Unlike the panel's own SetActive(true), Show cancels the hide and starts the show clip
        // from alpha 0.
        Assert.False(p.Fade.IsHiding);
        Assert.Equal(0f, p.Image.Colour.A, 3);
        _kit.Step(40);
        Assert.True(p.Object.ActiveSelf);
        Assert.Equal(1f, p.Image.Colour.A, 3);
    }

    [Fact]
    public void Show_and_hide_switch_a_panel_without_a_fade_panel_at_once()
    {
        var obj = new SceneObject("Plain");
        obj.SetActive(false);
        FadePanel.Show(obj);
        Assert.True(obj.ActiveSelf);
        FadePanel.Hide(obj);
        Assert.False(obj.ActiveSelf);
        // A null object is accepted; the test passes as long as nothing is thrown.
        FadePanel.Show(null);
    }

    [Fact]
    public void A_hiding_panel_lets_the_pointer_through_and_takes_it_again_once_shown()
    {
        var p = MakePanel(active: true);
        // Added while the panel is up, so it is there when the hide begins and has its navigation
        // turned off along with the image's raycast target.
        var button = p.Object.Add<UiButton>();
        Assert.True(p.Image.RaycastTarget);
        p.Fade.SetActive(false);
        Assert.False(p.Image.RaycastTarget);
        Assert.Equal(UiNavigation.None, button.Navigation);
        _kit.Step(40);
        Assert.False(p.Object.ActiveSelf);
        // Both settings are back as soon as the hide has ended, while the panel is still off, so
        // its next showing takes input again.
        Assert.True(p.Image.RaycastTarget);
        Assert.Equal(UiNavigation.Automatic, button.Navigation);
    }
}
