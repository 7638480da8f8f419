/*
 * Checks when and how timed and distance-based removal takes objects out of a small test scene.
 * Each test builds an object, sets its fields in the Add callback and steps the scene in frames of
 * 1/60 s. Lifetime and Frames count those frames until the object is destroyed or inactive, so
 * they serve pooled objects, which are only switched off, as well as destroyed ones.
 */
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Tests.Gameplay;

public sealed class LifetimeTests : IDisposable
{
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Shrinks the X scale from 1 to 0, with the last key at the given length, so the clip lasts
    /// that many seconds.
    /// </summary>
    static AnimationClip Clip(float length)
    {
        var clip = new AnimationClip("vanish");
        clip.AddCurve("", ClipProperty.LocalScaleX, new Keyframe(0, 1), new Keyframe(length, 0));
        return clip;
    }

    /// <summary>Steps until the object is gone or inactive; the seconds of game time that took.</summary>
    float Lifetime(SceneObject obj, int maxFrames = 60 * 30)
    {
        for (int f = 1; f <= maxFrames; f++)
        {
            _s.Step();
            if (obj.IsDestroyed || !obj.ActiveSelf) return f / 60f;
        }
        return float.PositiveInfinity;
    }

    [Theory]
    [InlineData(10f, 1f, 9f)]
    [InlineData(2f, 0f, 2f)]
    public void The_removal_animation_ends_with_the_lifetime(float lifetime, float animation, float animationStart)
    {
        var obj = new SceneObject("Thing");
        var r = obj.Add<PHGRemoveAfterTime>(c =>
        {
            c.removeAfterTime = lifetime;
            if (animation > 0) c.removeAnimation = Clip(animation);
        });
        if (animation > 0)
        {
            var player = obj.Get<ClipPlayer>()!;
            // For a life of 10 s and a 1 s clip the animation is due at 9 s, frame 540: it must
            // not play at frame 538 and must play at 542.
            _s.Step((int)(animationStart * 60) - 2);
            Assert.False(player.IsPlaying);
            _s.Step(4);
            Assert.True(player.IsPlaying);
        }
        float left = Lifetime(obj);
        // Adds the 542 frames already stepped, 9 s and 2/60, to the 58 that are left, which makes
        // 10 s.
        float total = left + (animation > 0 ? animationStart + 2 / 60f : 0);
        Assert.Equal(lifetime, total, 1);
        // Lifetime also stops at an object that is merely inactive, so this makes sure it was
        // really destroyed.
        Assert.True(obj.IsDestroyPending || obj.IsDestroyed);
        _ = r;
    }

    /// <summary>The frames (counted from the activation) on which the removal animation started and the object went.</summary>
    (int AnimationStart, int Gone) Frames(SceneObject obj, ClipPlayer? player, int maxFrames = 60 * 30)
    {
        int start = -1;
        for (int f = 1; f <= maxFrames; f++)
        {
            _s.Step();
            if (start < 0 && player is not null && player.IsPlaying) start = f;
            if (obj.IsDestroyed || !obj.ActiveSelf) return (start, f);
        }
        return (start, -1);
    }

    /// <summary>
    /// The animation starts at lifetime minus clip length: 3 s less 0.5 s is frame 150. A clip
    /// longer than the life starts on frame 1 and plays out, so 0.5 s with a 1 s clip ends at 1 +
    /// 60 = 61.
    /// </summary>
    [Theory]
    // Frames of 1/60 s: the wait ends on the frame whose time reaches it.
    [InlineData(10f, 1f, false, 540, 600)]
    [InlineData(2f, 0f, false, -1, 120)]
    [InlineData(0.5f, 1f, false, 1, 61)]
    [InlineData(3f, 0.5f, true, 150, 180)]
    public void Removal_comes_on_the_exact_frame(float lifetime, float animation, bool pooled, int animationStart, int gone)
    {
        var obj = new SceneObject("Thing");
        obj.Add<PHGRemoveAfterTime>(c =>
        {
            c.removeAfterTime = lifetime;
            c.IsPooled = pooled;
            if (animation > 0) c.removeAnimation = Clip(animation);
        });
        var frames = Frames(obj, obj.Get<ClipPlayer>());
        Assert.Equal((animationStart, gone), frames);
        // Works both ways: a pooled object must be neither destroyed nor pending, and one that is
        // not pooled must be one of the two.
        Assert.Equal(pooled, !obj.IsDestroyPending && !obj.IsDestroyed);
    }

    [Fact]
    public void A_removal_animation_plays_on_the_objects_own_animation_component()
    {
        var obj = new SceneObject("Thing");
        var own = obj.Add<ClipPlayer>();
        obj.Add<PHGRemoveAfterTime>(c =>
        {
            c.removeAfterTime = 1f;
            c.removeAnimation = Clip(0.5f);
        });
        Assert.Single(obj.GetAll<ClipPlayer>());
        Assert.True(own.HasClip("vanish"));
        // The clip is due after 0.5 s, 30 frames, and ends at 60, so frame 35 falls inside it.
        _s.Step(35);
        Assert.True(own.IsPlaying);
    }

    [Fact]
    public void An_animation_longer_than_the_life_starts_at_once_and_plays_whole()
    {
        var obj = new SceneObject("Thing");
        obj.Add<PHGRemoveAfterTime>(c =>
        {
            c.removeAfterTime = 0.5f;
            c.removeAnimation = Clip(1f);
        });
        _s.Step(2);
        Assert.True(obj.Get<ClipPlayer>()!.IsPlaying);
        // The clip's full second decides, not the 0.5 s life; the two frames already stepped are
        // added back.
        Assert.Equal(1f, Lifetime(obj) + 2 / 60f, 1);
    }

    [Fact]
    public void A_pooled_object_gets_the_same_life_each_time_and_nothing_happens_while_time_stands_still()
    {
        var obj = new SceneObject("Pooled");
        var r = obj.Add<PHGRemoveAfterTime>(c =>
        {
            c.removeAfterTime = 3f;
            c.removeAnimation = Clip(1f);
            c.IsPooled = true;
        });
        _s.Step(30);
        // Switched off after half a second of its life. The full 3 s measured after switching it
        // on again show that the countdown restarts, and the field itself keeps its value.
        obj.SetActive(false);
        Assert.Equal(3f, r.removeAfterTime);
        obj.SetActive(true);
        Assert.Equal(3f, Lifetime(obj), 1);
        Assert.False(obj.IsDestroyed);
        Assert.Equal(3f, r.removeAfterTime);

        obj.SetActive(true);
        _s.World.Clock.Scale = 0;
        // 600 frames would be 10 s, well past the 3 s life, but with the clock scale at 0 none of
        // it counts.
        _s.Step(600);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void A_removal_effect_is_left_where_the_object_was()
    {
        var effect = SceneObject.CreateTemplate("Puff");
        var obj = new SceneObject("Thing");
        obj.Transform.Position = new Vector3(2, 3, 0);
        obj.Add<PHGRemoveAfterTime>(c =>
        {
            c.removeAfterTime = 0.2f;
            c.removeEffect = effect.Transform;
        });
        Lifetime(obj);
        // Single also requires that the template itself is not among the world's objects.
        var puff = _s.World.Objects.Single(o => o.Name == "Puff");
        Assert.Equal(new Vector3(2, 3, 0), puff.Transform.Position);
    }

    /// <summary>
    /// The limit itself still counts as near: 6 and 8 give exactly 10 and stay, while 6 and 8.05
    /// give about 10.04 and go. The offset of -9 and 4 is about 9.85 away and stays, though its
    /// parts add up to 13.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, false)]
    [InlineData(10.01f, 0f, 0f, true)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 0f, 300f, false)]
    [InlineData(6f, 8f, 0f, false)]
    [InlineData(6f, 8.05f, 0f, true)]
    [InlineData(-6f, -8.05f, 0f, true)]
    [InlineData(-9f, 4f, 0f, false)]
    public void Objects_far_from_the_camera_go_at_the_next_check_and_z_does_not_count(float dx, float dy, float dz, bool gone)
    {
        _s.Build();
        // The camera away from the origin, so sums and differences of positions tell apart.
        var camera = new Vector3(20, 30, -10);
        _s.Camera.Transform.Position = camera;
        var obj = new SceneObject("Far");
        obj.Transform.Position = new Vector3(camera.X + dx, camera.Y + dy, dz + 50);
        obj.Add<PHGDestroyAfterDistance>(d =>
        {
            d.destroyAfterDistance = 10f;
            d.checkTime = 1f;
        });
        // The first check is due after 1 s, at frame 60: nothing may go by frame 59, whatever the
        // distance, and by frame 62 the check has been made.
        _s.Step(59);
        Assert.False(obj.IsDestroyed);
        _s.Step(3);
        Assert.Equal(gone, obj.IsDestroyed);
    }
}
