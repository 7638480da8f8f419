/*
 * Exercises clip playback at three levels: curves and wrap modes evaluated directly, clips run by
 * a ClipPlayer, and state sequences run by an AutoAnimator. Most tests build a small world, start
 * a clip, run a set number of frames of 1/60 s and compare a transform value with the one worked
 * out from the keys. A World is created before the scene objects that are to live in it, as they
 * are not handed one and take the thread's current world.
 */
using System.Numerics;

namespace Prismhop.Engine.Tests.Animation;

public class AnimationTests
{
    const double Frame = 1 / 60.0;

    /// <summary>
    /// Compares to three decimals, as times summed from steps of 1/60 s are not exact in floating
    /// point.
    /// </summary>
    static void Near(float expected, float actual) => Assert.Equal(expected, actual, 3);

    /// <summary>
    /// X climbs from 0 to 10 in the first second and falls back in the next, so 0.25 s gives 2.5
    /// and 1.5 s gives 5. The length is passed as 0, yet Length reads 2: it reaches to the last
    /// key.
    /// </summary>
    static AnimationClip Slide(ClipWrap wrap = ClipWrap.Once, string name = "slide") =>
        new AnimationClip(name, 0f, wrap).AddCurve("", ClipProperty.LocalPositionX, new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(2, 0));

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 5f)]
    [InlineData(3f, 0f)]
    public void A_curve_is_linear_between_keys_and_held_outside_them(float time, float value)
    {
        var clip = Slide();
        Near(value, clip.Curves[0].Evaluate(time));
        Assert.Equal(2f, clip.Length);
    }

    [Fact]
    public void A_step_key_holds_its_value_until_the_next_key()
    {
        // With Step set, a key's value holds right up to the next key's time: 0.49 still reads 1,
        // and 0.5 already reads the second key's 0.
        var curve = new ClipCurve("", ClipProperty.Active, new Keyframe(0, 1, Step: true), new Keyframe(0.5f, 0, Step: true), new Keyframe(1, 1));
        Assert.Equal(1f, curve.Evaluate(0.49f));
        Assert.Equal(0f, curve.Evaluate(0.5f));
        Assert.Equal(0f, curve.Evaluate(0.99f));
        Assert.Equal(1f, curve.Evaluate(1f));
    }

    /// <summary>
    /// For a clip of 2 s, Loop takes the remainder, so 2.5 gives 0.5 and exactly 4 gives 0.
    /// PingPong repeats every 4 s and runs backwards in the second half: 2.5 gives 4 - 2.5 = 1.5,
    /// and 4.5 gives 0.5 again.
    /// </summary>
    [Theory]
    [InlineData(ClipWrap.Once, 2.5f, 2f)]
    [InlineData(ClipWrap.Once, -1f, 0f)]
    [InlineData(ClipWrap.Loop, 2.5f, 0.5f)]
    [InlineData(ClipWrap.Loop, 4f, 0f)]
    [InlineData(ClipWrap.PingPong, 1.5f, 1.5f)]
    [InlineData(ClipWrap.PingPong, 2.5f, 1.5f)]
    [InlineData(ClipWrap.PingPong, 4.5f, 0.5f)]
    public void Wrap_modes_map_playback_time_into_the_clip(ClipWrap wrap, float time, float inClip) =>
        Near(inClip, AnimationClip.WrapTime(time, 2f, wrap));

    /// <summary>
    /// The world is returned along with the object because the caller needs it to step frames and
    /// change the clock.
    /// </summary>
    static (World World, SceneObject Obj, ClipPlayer Player) Setup(params AnimationClip[] clips)
    {
        var w = new World();
        var o = new SceneObject("animated");
        var p = o.Add<ClipPlayer>();
        foreach (var c in clips) p.AddClip(c);
        return (w, o, p);
    }

    [Fact]
    public void Playing_advances_in_scaled_time_and_a_once_clip_stops_on_its_last_frame()
    {
        var (w, o, player) = Setup(Slide());
        Assert.True(player.Play("slide"));
        Assert.True(player.IsPlaying);
        Near(0f, o.Transform.LocalPosition.X); // applied at once at time 0
        // Every frame begun after the call moves the clip on.
        w.RunFrames(15);
        Near(2.5f, o.Transform.LocalPosition.X);
        Near(0.25f, player["slide"]!.Time);
        w.Clock.Scale = 2f;
        w.RunFrames(15);
        // The first 15 frames gave 0.25 s and these 15, at double scale, give 0.5 s more: 0.75 s
        // in all, where X is 7.5.
        Near(15f / 60f * 3f, player["slide"]!.Time);
        Near(7.5f, o.Transform.LocalPosition.X);
        // Another 60 frames at double scale would reach 2.75 s, past the 2 s end, so the time is
        // held at 2 and the state is disabled there.
        w.RunFrames(60);
        Assert.False(player.IsPlaying);
        Assert.False(player["slide"]!.Enabled);
        Near(2f, player["slide"]!.Time);
        Near(0f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_round_and_round()
    {
        var (w, o, player) = Setup(Slide(ClipWrap.Loop));
        player.Play();
        w.RunFrames(150); // 2.5 s
        Assert.True(player.IsPlaying);
        // Time reads as the place within the clip, 2.5 - 2 = 0.5, not as the total time played.
        Near(0.5f, player["slide"]!.Time);
        Near(5f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_ping_pong_clip_runs_back_after_its_end()
    {
        var clip = new AnimationClip("pp", 1f, ClipWrap.PingPong).AddCurve("", ClipProperty.LocalScaleY, new Keyframe(0, 1), new Keyframe(1, 2));
        var (w, o, player) = Setup(clip);
        player.Play("pp");
        w.RunFrames(75); // 1.25 s: a quarter of the way back
        // At 1.25 s the clip stands at 2 - 1.25 = 0.75, where the scale is 1 + 0.75.
        Near(1.75f, o.Transform.LocalScale.Y);
    }

    [Fact]
    public void Stop_ends_playback_and_leaves_the_values_where_they_were()
    {
        var (w, o, player) = Setup(Slide());
        player.Play("slide");
        w.RunFrames(30);
        player.Stop();
        Assert.False(player.IsPlaying);
        // Only the state's time goes back to 0. X keeps the 5 it had after half a second, and the
        // later frames show that a stopped clip no longer writes to the transform.
        Assert.Equal(0f, player["slide"]!.Time);
        w.RunFrames(10);
        Near(5f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Playing_a_clip_stops_the_others_and_replaying_a_playing_clip_goes_on()
    {
        var fade = new AnimationClip("fade", 1f).AddCurve("", ClipProperty.LocalScaleX, new Keyframe(0, 1), new Keyframe(1, 0));
        var (w, _, player) = Setup(Slide(), fade);
        player.Play("slide");
        w.RunFrames(10);
        player.Play("slide");
        // Still 10 frames in, so the second Play neither rewound the clip nor moved it on.
        Near(10f / 60f, player["slide"]!.Time);
        player.Play("fade");
        Assert.False(player.IsPlayingClip("slide"));
        Assert.True(player.IsPlayingClip("fade"));
        // An unknown name is answered with false rather than an exception.
        Assert.False(player.Play("missing"));
    }

    [Fact]
    public void A_clip_can_be_stepped_by_hand_while_time_stands_still()
    {
        var (w, o, player) = Setup(Slide());
        // A scale of 0 keeps the player from advancing by itself, while UnscaledDelta still
        // reports 1/60 s a frame; 30 of them add up to 0.5 s, where X is 5.
        w.Clock.Scale = 0f;
        var state = player["slide"]!;
        float t = 0f;
        for (int i = 0; i < 30; i++)
        {
            w.Step(Frame);
            t += w.Clock.UnscaledDelta;
            state.Time = t;
            // Enabled only around Sample, so the state is off again whenever the world steps and
            // the player does not count as playing.
            state.Enabled = true;
            player.Sample();
            state.Enabled = false;
        }
        Near(5f, o.Transform.LocalPosition.X);
        Assert.False(player.IsPlaying);
        w.RunFrames(10);
        Near(5f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Curves_reach_descendants_by_path_and_drive_colours_rotation_and_the_active_flag()
    {
        var w = new World();
        var root = new SceneObject("panel");
        var child = new SceneObject("Child", root.Transform);
        var sub = new SceneObject("Sub", child.Transform);
        var text = sub.Add<UiText>();
        var image = child.Add<UiImage>(i => i.Colour = Colour.Red);
        var flag = new SceneObject("Flag", root.Transform);
        // Paths are relative to the object that holds the player: "Child/Sub" is a grandchild of
        // the panel. At a quarter of the clip the linear curves give 0.25 and 22.5 degrees, while
        // the stepped flag still holds 0 and switches at 0.5.
        var clip = new AnimationClip("show", 1f)
            .AddCurve("Child/Sub", ClipProperty.TextColourA, new Keyframe(0, 0), new Keyframe(1, 1))
            .AddCurve("Child", ClipProperty.ImageColourG, new Keyframe(0, 0), new Keyframe(1, 1))
            .AddCurve("Child", ClipProperty.LocalEulerZ, new Keyframe(0, 0), new Keyframe(1, 90))
            .AddCurve("Flag", ClipProperty.Active, new Keyframe(0, 0, Step: true), new Keyframe(0.5f, 1, Step: true));
        var player = root.Add<ClipPlayer>();
        player.AddClip(clip);
        var state = player["show"]!;
        state.Time = 0.25f;
        state.Enabled = true;
        player.Sample();
        Near(0.25f, text.Colour.A);
        // Only green is driven by a curve; red, blue and alpha must keep the values the image had
        // before.
        Assert.Equal(new Colour(1, 0.25f, 0, 1), image.Colour);
        Near(22.5f, child.Transform.LocalEulerAngles.Z);
        Assert.False(flag.ActiveSelf);
        state.Time = 0.75f;
        player.Sample();
        Assert.True(flag.ActiveSelf);
    }

    [Fact]
    public void A_half_weight_moves_a_property_half_way_to_the_clip()
    {
        var (_, o, player) = Setup(Slide());
        o.Transform.LocalPosition = new Vector3(4, 0, 0);
        var state = player["slide"]!;
        state.Time = 1f;
        state.Weight = 0.5f;
        state.Enabled = true;
        player.Sample();
        // From 4, half of the way to the clip's 10 is 4 + (10 - 4) * 0.5 = 7.
        Near(7f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_curve_for_a_missing_object_is_reported_once_and_the_rest_still_plays()
    {
        // The extra curve names a child that does not exist, and it is sampled along with the good
        // one through all 30 frames, so a report per sample would give many errors instead of one.
        var clip = Slide().AddCurve("Nobody", ClipProperty.LocalPositionY, new Keyframe(0, 1));
        var (w, o, player) = Setup(clip);
        var errors = new List<string>();
        var listener = Core.ThreadLog.Only((level, m) => { if (level == LogLevel.Error) errors.Add(m); });
        Log.AddListener(listener);
        try
        {
            player.Play("slide");
            w.RunFrames(30);
        }
        finally
        {
            // Removed even if playing throws, since the log would otherwise go on calling this
            // test's listener.
            Log.RemoveListener(listener);
        }
        Assert.Single(errors, e => e.Contains("Nobody"));
        Near(5f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_clone_has_clips_of_the_same_names_and_a_playback_state_of_its_own()
    {
        var (w, o, player) = Setup(Slide());
        // The second argument is the name the clip is found under in the player, in place of its
        // own name "other".
        player.AddClip(Slide(name: "other"), "error");
        var copy = o.Clone();
        var copyPlayer = copy.Get<ClipPlayer>()!;
        Assert.True(copyPlayer.HasClip("error"));
        copyPlayer.Play("slide");
        w.RunFrames(30);
        // The clone alone was started: it reaches X = 5 after half a second, while the source
        // object stays at 0 and is not playing.
        Assert.False(player.IsPlaying);
        Near(0f, o.Transform.LocalPosition.X);
        Near(5f, copy.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_player_set_to_play_on_activation_restarts_its_default_clip()
    {
        var (w, o, player) = Setup(Slide(), Slide(name: "second"));
        player.DefaultClip = player["second"]!.Clip;
        player.PlayOnActivate = true;
        // Switching the object off and on again is what triggers the playback; nothing here calls
        // Play. The default is the second clip, so falling back to the first one added would be
        // noticed.
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(player.IsPlayingClip("second"));
        w.RunFrames(10);
        Near(10f / 60f, player["second"]!.Time);
    }

    static AnimationClip Scale(string name, float from, float to, ClipWrap wrap = ClipWrap.Once) =>
        new AnimationClip(name, 1f, wrap).AddCurve("", ClipProperty.LocalScaleX, new Keyframe(0, from), new Keyframe(1, to));

    [Fact]
    public void An_auto_animator_plays_its_sequence_and_holds_the_last_frame()
    {
        var w = new World();
        var o = new SceneObject("effect");
        // Each clip lasts 1 s. At 0.5 s "grow" is half way from 0 to 2, at 1.25 s "shrink" is a
        // quarter of the way from 2 to 1, and at 2.25 s both are over and the last value, 1,
        // stays.
        var animator = o.Add<AutoAnimator>(a => a.Controller = AnimationController.Sequence("pop", Scale("grow", 0, 2), Scale("shrink", 2, 1)));
        Assert.Equal("grow", animator.CurrentState);
        w.RunFrames(30);
        Near(1f, o.Transform.LocalScale.X);
        w.RunFrames(45); // 1.25 s
        Assert.Equal("shrink", animator.CurrentState);
        Near(1.75f, o.Transform.LocalScale.X);
        w.RunFrames(60);
        Assert.False(animator.IsPlaying);
        Near(1f, o.Transform.LocalScale.X);
        Near(1f, animator.Controller!.Clips[0].Length);
    }

    [Fact]
    public void An_auto_animator_loops_switches_state_and_can_run_in_unscaled_time()
    {
        var w = new World();
        var o = new SceneObject("spinner");
        var idle = Scale("idle", 0, 1);
        // The idle clip itself plays once; it goes round because its state names "idle" as the one
        // to follow. "big" names no follower.
        var controller = new AnimationController("c", new ControllerState("idle", idle, "idle"), new ControllerState("big", Scale("big", 5, 5)));
        var animator = o.Add<AutoAnimator>(a =>
        {
            a.Controller = controller;
            a.UseUnscaledTime = true;
            a.Speed = 2f;
        });
        w.Clock.Scale = 0f;
        // With the clock's scale at 0 only unscaled time moves the animator: 1.25 s at speed 2 is
        // 2.5 s of clip time, which leaves 0.5 in the current lap.
        w.RunFrames(75); // 1.25 s at double speed: half way round the second lap
        Assert.True(animator.IsPlaying);
        Near(0.5f, o.Transform.LocalScale.X);
        Assert.True(animator.Play("big"));
        // No frame is run between Play and this check, so the new state's first value has to be
        // applied by Play itself.
        Near(5f, o.Transform.LocalScale.X);
        Assert.False(animator.Play("nothing"));

        o.SetActive(false);
        o.SetActive(true);
        // Reactivation does not resume "big"; the controller begins again at its first state and
        // at time 0.
        Assert.Equal("idle", animator.CurrentState);
        Assert.Equal(0f, animator.StateTime);
    }

    [Fact]
    public void An_auto_animator_in_scaled_time_halts_while_the_game_is_paused()
    {
        var w = new World();
        var o = new SceneObject("e");
        o.Add<AutoAnimator>(a => a.Controller = AnimationController.Looping(Scale("idle", 0, 1, ClipWrap.Loop)));
        w.RunFrames(30);
        w.Clock.Scale = 0f;
        w.RunFrames(30);
        // The scale is still what the first 30 frames made it; the 30 frames at clock scale 0 add
        // nothing.
        Near(0.5f, o.Transform.LocalScale.X);
    }

    /// <summary>
    /// Starts a clip from within a frame's own callbacks. Player must be set before the frame
    /// numbered AtFrame is reached, as it is used there without a null check.
    /// </summary>
    sealed class Starter : Component
    {
        public ClipPlayer? Player;
        public int AtFrame;
        protected internal override void OnFrame()
        {
            if (Object.World!.Clock.FrameCount == AtFrame) Player!.Play("slide");
        }
    }

    [Fact]
    public void A_clip_started_during_a_frame_moves_from_the_next_frame_whatever_the_call_order()
    {
        var w = new World();
        var o = new SceneObject("animated");
        // One starter runs before the player, one after it.
        var early = new SceneObject("early").Add<Starter>();
        var player = o.Add<ClipPlayer>();
        player.AddClip(Slide());
        var other = new SceneObject("other").Add<ClipPlayer>();
        other.AddClip(Slide());
        var late = new SceneObject("late").Add<Starter>();
        early.Player = player;
        early.AtFrame = 2;
        late.Player = other;
        late.AtFrame = 2;
        // Both clips start in the second frame. Neither may gain time within it, although one
        // starter runs ahead of its player and the other behind; six more frames then bring both
        // to 0.1 s.
        w.RunFrames(2);
        Assert.Equal(0f, player["slide"]!.Time);
        Assert.Equal(0f, other["slide"]!.Time);
        w.RunFrames(6);
        Near(0.1f, player["slide"]!.Time);
        Near(0.1f, other["slide"]!.Time);
    }
}
