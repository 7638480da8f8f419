/*
 * Checks how PHGShakeCamera moves the main camera: offsets about an origin, in a range that
 * shrinks by the decay each frame, until the time is up and the camera is put back. Rig builds a
 * tagged camera at Home and a shaker with half a unit of strength on X and Y and none on Z. Tests
 * step frames through the kit and compare the camera's position with Home or with the place they
 * moved it to.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Tests.Utils;
using PrismhopGame;

namespace Prismhop.Game.Tests.Overlay;

public sealed class ShakeTests : IDisposable
{
    readonly UtilsKit _kit = new();
    static readonly Vector3 Home = new(0, 2, -10);

    public void Dispose() => _kit.Dispose();

    (Transform Camera, PHGShakeCamera Shake) Rig(Action<PHGShakeCamera>? configure = null)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        cam.Add<Camera>();
        cam.Transform.Position = Home;
        var shake = new SceneObject("Shaker").Add<PHGShakeCamera>(s =>
        {
            s.strength = new Vector3(0.5f, 0.5f, 0f);
            // Comes after the strength is set, so a test can replace that value too.
            configure?.Invoke(s);
        });
        return (cam.Transform, shake);
    }

    /// <summary>Steps until the first shaken frame, at most a few frames.</summary>
    static void StepToFirstShake(UtilsKit kit, Transform camera)
    {
        // An automatic shake does not start in the first frame, so this waits for movement; the
        // limit keeps a shake that never starts from hanging the test.
        for (int i = 0; i < 5 && camera.Position == Home; i++) kit.Step();
    }

    [Fact]
    public void The_range_shrinks_each_frame_and_after_its_time_the_camera_is_put_back_and_stays_free()
    {
        var (camera, shake) = Rig();
        StepToFirstShake(_kit, camera);
        var d = camera.Position - Home;
        Assert.InRange(MathF.Abs(d.X), 0f, 0.5f);
        Assert.InRange(MathF.Abs(d.Y), 0f, 0.5f);
        Assert.Equal(0f, d.Z);
        _kit.Step();
        d = camera.Position - Home;
        // One frame on, the range has shrunk from 0.5 to 0.5 × 0.8 = 0.4.
        Assert.InRange(MathF.Abs(d.X), 0f, 0.4f + 1e-6f);
        Assert.InRange(MathF.Abs(d.Y), 0f, 0.4f + 1e-6f);
        Assert.True(shake.isShaking);
        // Brings the count to 59 frames after the first shaken one, just short of a second; the
        // two steps further down carry it past the end.
        _kit.Step(58);
        Assert.True(shake.isShaking);
        _kit.Step(2);
        Assert.Equal(Home, camera.Position);
        Assert.False(shake.isShaking);

        // The camera belongs to its followers again.
        camera.Position = Home + new Vector3(0, 5, 0);
        _kit.Step(10);
        Assert.Equal(Home + new Vector3(0, 5, 0), camera.Position);
    }

    [Fact]
    public void Nothing_moves_without_play_on_awake_until_a_shake_is_asked_for()
    {
        var (camera, shake) = Rig(s => s.playOnAwake = false);
        _kit.Step(120);
        Assert.Equal(Home, camera.Position);
        shake.StartShake();
        _kit.Step();
        Assert.NotEqual(Home, camera.Position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Decay_one_keeps_the_range_and_decay_zero_shakes_only_the_first_frame(float decay)
    {
        var (camera, _) = Rig(s => s.decay = decay);
        StepToFirstShake(_kit, camera);
        float late = 0f;
        for (int i = 0; i < 50; i++)
        {
            _kit.Step();
            late = MathF.Max(late, (camera.Position - Home).Length());
        }
        // Decay zero makes the range 0 after the first frame, so later offsets are exactly zero.
        // Decay one leaves up to 0.5 on each axis, so the largest of 50 offsets should pass 0.3.
        if (decay == 0f) Assert.Equal(0f, late);
        else Assert.True(late > 0.3f, $"offsets stayed under {late}");
    }

    [Fact]
    public void With_the_clock_stopped_the_time_holds_but_the_range_keeps_shrinking()
    {
        var (camera, shake) = Rig();
        StepToFirstShake(_kit, camera);
        Clock.Scale = 0f;
        float left = shake.shakeTime;
        _kit.Step(30);
        Assert.Equal(left, shake.shakeTime);
        // The range shrinks per frame, not per second. Thirty frames have run and the bound asks
        // for only 25, about 0.002, which leaves some slack.
        Assert.True(shake.strength.X < 0.5f * MathF.Pow(0.8f, 25));
        Assert.True(shake.isShaking);
        // The clock is static, so its scale is put back for whatever runs next.
        Clock.Scale = 1f;
    }

    [Fact]
    public void With_no_delay_the_automatic_shake_starts_after_the_first_frame_never_within_it()
    {
        var (camera, shake) = Rig();
        _kit.Step();
        Assert.Equal(Home, camera.Position);
        Assert.False(shake.isShaking);
        _kit.Step(3);
        Assert.NotEqual(Home, camera.Position);
    }

    [Fact]
    public void With_the_example_strength_and_decay_the_shake_ends_and_never_snaps_a_moved_camera_back()
    {
        var (camera, shake) = Rig(s =>
        {
            s.shakeTime = 3f;
            s.decay = 0.8f;
        });
        // Three seconds are 180 frames; the ten extra cover the late start.
        _kit.Step(60 * 3 + 10);
        Assert.False(shake.isShaking);
        camera.Position = new Vector3(0, 40, -10);
        _kit.Step(5);
        Assert.Equal(new Vector3(0, 40, -10), camera.Position);
    }

    [Fact]
    public void A_shake_after_the_camera_climbed_happens_where_the_camera_is_now()
    {
        var (camera, shake) = Rig(s => s.playOnAwake = false);
        _kit.Step(5);
        var up = new Vector3(0, 30, -10);
        camera.Position = up;
        shake.StartShake();
        _kit.Step();
        // Half a unit on both axes makes a diagonal of about 0.707; the small extra allows for
        // float rounding.
        Assert.True((camera.Position - up).Length() <= 0.5f * MathF.Sqrt(2) + 1e-4f);
        _kit.Step(70);
        Assert.Equal(up, camera.Position);
    }

    [Fact]
    public void A_shake_restarted_while_shaking_keeps_its_first_origin()
    {
        var (camera, shake) = Rig(s => s.playOnAwake = false);
        _kit.Step();
        shake.StartShake();
        _kit.Step(5);
        // The camera is away from Home at this point, so taking a new origin here would leave it
        // displaced once the shake ends.
        shake.StartShake();
        _kit.Step(70);
        Assert.Equal(Home, camera.Position);
    }
}
