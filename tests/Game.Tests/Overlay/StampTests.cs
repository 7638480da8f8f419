using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Overlay;

/// <summary>The switcher's stamps in the real game scene: loud, but never over the ball for long.</summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class StampTests
{
    readonly World _world = new(9);
    readonly SceneObject _ball;
    readonly Transform _camera;
    readonly List<StampSlam> _stamps;

    public StampTests()
    {
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        GameSetup.Install(_world, GameMode.Default, autoplay: false, withMusic: false);
        _world.RunFrames(90);
        _ball = Lookup.ByTag("Player")!;
        _camera = Camera.FindMain()!.Transform;
        _stamps = [.. _world.Objects.Where(o => !o.IsDestroyed).Select(o => o.Get<StampSlam>()).OfType<StampSlam>()];
        Assert.NotEmpty(_stamps);
        // Nothing for the ball to run into while it is put about the view.
        foreach (var o in _world.Objects.Where(o => !o.IsDestroyed && o.Name != "KillFloor" && (o.Get<PHGBlock>() is not null || o.Get<PHGColorBall>() is not null || o.Get<PHGItem>() is not null)).ToList())
        {
            o.Destroy();
        }
        _world.Step(1.0 / 60.0);
    }

    /// <summary>Where the ball is on the stamp's plane, in the camera's space the stamps live in.</summary>
    Vector2 BallOnView()
    {
        Assert.False(_ball.IsDestroyed, "the ball died");
        var at = _camera.InverseTransformPoint(_ball.Transform.Position);
        return new Vector2(at.X, at.Y);
    }

    /// <summary>The badge's solid middle as drawn: two thirds of half its drawn width.</summary>
    static float SolidRadius(StampSlam stamp)
    {
        var (min, max) = stamp.Object.Get<SpriteView>()!.LocalBounds;
        return (max.X - min.X) * stamp.Transform.LocalScale.X * 0.5f * 0.66f;
    }

    void Show(StampSlam stamp)
    {
        stamp.Object.SetActive(false);
        stamp.Object.SetActive(true);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, -3f)]
    [InlineData(1.5f, 2f)]
    [InlineData(-2f, -1f)]
    public void A_stamp_lands_clear_of_the_ball_and_of_its_way_up_wherever_the_ball_is(float x, float y)
    {
        var world = _camera.TransformPoint(new Vector3(x, y, 0));
        _ball.Transform.Position = new Vector3(world.X, world.Y, _ball.Transform.Position.Z);
        // The camera follows a ball put above the middle; the stamps go with it.
        _world.RunFrames(120);
        for (int show = 0; show < 24; show++)
        {
            var stamp = _stamps[show % _stamps.Count];
            Show(stamp);
            // Past the slam, at rest size.
            _world.RunFrames(10);
            var at = new Vector2(stamp.Transform.LocalPosition.X, stamp.Transform.LocalPosition.Y);
            var ball = BallOnView();
            float gap = Vector2.Distance(at, ball);
            Assert.True(gap > SolidRadius(stamp) + 0.3f, $"show {show}: the stamp sits {gap:0.00} from the ball");
            // Nor on the way the ball climbs next (up the view).
            var ahead = new Vector2(ball.X, Math.Clamp(at.Y, ball.Y, ball.Y + 1.5f));
            Assert.True(Vector2.Distance(at, ahead) > SolidRadius(stamp) + 0.3f, $"show {show}: the stamp sits on the ball's way up, at {at} above {ball}");
            Assert.Equal(1f, stamp.Opacity, 3);
            stamp.Object.SetActive(false);
        }
    }

    [Fact]
    public void A_stamp_the_ball_moves_under_turns_see_through_within_a_few_frames_and_back_when_it_leaves()
    {
        var stamp = _stamps[0];
        Show(stamp);
        _world.RunFrames(8);
        Assert.Equal(1f, stamp.Opacity, 3);
        _ball.Transform.Position = stamp.Transform.Position with { Z = _ball.Transform.Position.Z };
        _world.RunFrames(6);
        Assert.True(stamp.Opacity <= 0.26f, $"still {stamp.Opacity} over the ball");
        _ball.Transform.Position = _camera.TransformPoint(new Vector3(-stamp.Transform.LocalPosition.X, -6f, 0)) with { Z = _ball.Transform.Position.Z };
        _world.RunFrames(8);
        Assert.Equal(1f, stamp.Opacity, 3);
    }

    [Fact]
    public void At_rest_a_stamp_keeps_the_width_the_scene_gave_it()
    {
        foreach (var stamp in _stamps)
        {
            Show(stamp);
            _world.RunFrames(20);
            var (min, max) = stamp.Object.Get<SpriteView>()!.LocalBounds;
            float width = (max.X - min.X) * stamp.Transform.LocalScale.X;
            // The scene sets 3.6 units; the wobble moves it by a few hundredths.
            Assert.InRange(width, 3.4f, 3.8f);
            stamp.Object.SetActive(false);
        }
    }
}
