/*
 * Checks how the ball jumps, stretches, changes colour and meme, and dies, and how the camera
 * follows it, inside a small TestScene. xUnit makes a new instance of the class for each case, so
 * the scene in _s is not carried from one case to the next. Most tests call StartRun, then set the
 * ball, body or camera directly, act through a message or a method, and read the result from the
 * body, view or world. Tests that need a different ball build the scene themselves, because those
 * settings go in before the run starts.
 */
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Tests.Gameplay;

public sealed class PlayerTests : IDisposable
{
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The delay is zeroed in the build callback, before Start, and the one step lets the run get
    /// going, so callers find a ball that already reacts to messages.
    /// </summary>
    void StartRun(GameMode mode)
    {
        _s.Build(s => s.Controller.startDelay = 0);
        _s.Start(mode);
        _s.Step();
    }

    /// <summary>
    /// A jump replaces both parts of the velocity: (3, -25) becomes (0, 10) in Default. Only Drunk
    /// takes its speed from jumpPowerReverse, which is set to 7 here and gives -7; Reverse stays at
    /// -10 whatever that field holds.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Default, 10f)]
    [InlineData(GameMode.BrainFuck, 10f)]
    [InlineData(GameMode.Reverse, -10f)]
    [InlineData(GameMode.Drunk, -7f)]
    public void A_jump_replaces_the_velocity_by_the_mode(GameMode mode, float expectedY)
    {
        StartRun(mode);
        _s.Ball.jumpPowerReverse = 7f;
        _s.Body.Velocity = new Vector2(3, -25);
        _s.Ball.Object.Send("Jump");
        Assert.Equal(new Vector2(0, expectedY), _s.Body.Velocity);
    }

    /// <summary>
    /// C# lets any number be cast to an enum, so a mode of 9 can reach the jump. It must then leave
    /// (1, 2) as it was, not fall into one of the four cases.
    /// </summary>
    [Fact]
    public void A_mode_outside_the_four_leaves_the_velocity()
    {
        StartRun((GameMode)9);
        _s.Body.Velocity = new Vector2(1, 2);
        _s.Ball.Object.Send("Jump");
        Assert.Equal(new Vector2(1, 2), _s.Body.Velocity);
    }

    /// <summary>
    /// The cases fit x = 1 - vy / 20 and y = 1 + vy / 20: a speed of 10 gives 0.5 by 1.5, and
    /// standing still gives 1 by 1. The scale is read from the picture's parent, not from the
    /// picture itself.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f, 1.5f)]
    [InlineData(-10f, 1.5f, 0.5f)]
    [InlineData(0f, 1f, 1f)]
    public void Squash_and_stretch_follow_the_vertical_speed(float vy, float sx, float sy)
    {
        StartRun(GameMode.Default);
        // With game time stopped, the step still runs the per-frame code but leaves the speed set
        // below as it is, so the scale can be compared with exact numbers.
        _s.World.Clock.Scale = 0;
        _s.Body.Velocity = new Vector2(0, vy);
        _s.Step();
        var scale = _s.Ball.coloredObject!.Parent!.LocalScale;
        Assert.Equal(sx, scale.X, 4);
        Assert.Equal(sy, scale.Y, 4);
        Assert.Equal(0f, scale.Z);
    }

    /// <summary>
    /// With the camera at height 5, a ball at 4 moves nothing, while a ball at 6 lifts it to 6
    /// within the same step. The camera keeps its own x of 2 and z of -10 throughout.
    /// </summary>
    [Fact]
    public void The_camera_follows_only_upwards_after_the_frame_moved_things()
    {
        StartRun(GameMode.Default);
        _s.World.Clock.Scale = 0;
        _s.Camera.Transform.Position = new Vector3(2, 5, -10);
        _s.Ball.Transform.Position = new Vector3(0, 4, 0);
        _s.Step();
        Assert.Equal(new Vector3(2, 5, -10), _s.Camera.Transform.Position);
        _s.Ball.Transform.Position = new Vector3(0, 6, 0);
        _s.Step();
        Assert.Equal(new Vector3(2, 6, -10), _s.Camera.Transform.Position);
    }

    /// <summary>
    /// The next index is (from + 1) % 3 with the list cut to three colours, so 2 wraps to 0. The 5
    /// sent with the message is not a step size: 0 still goes to 1.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void Stepping_the_colour_always_advances_one_within_the_list(int from, int expected)
    {
        StartRun(GameMode.Default);
        _s.Controller.colorList = [.. TestScene.Colours.Take(3)];
        _s.Ball.colorIndex = from;
        _s.Ball.Object.Send("ChangeColor", 5);
        Assert.Equal(expected, _s.Ball.colorIndex);
        Assert.Equal(_s.Controller.colorList[expected], _s.BallView.Tint);
    }

    /// <summary>
    /// From { 0, 1 } with 0 current, only 1 may come out; { 2 } offers nothing else, so 2 is picked
    /// again. A pick that ignored the current index could pass once by luck, hence 20 runs, each
    /// set back to the current index first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, 0, 1)]
    [InlineData(new[] { 2 }, 2, 2)]
    [InlineData(new[] { 1, 3 }, 1, 3)]
    public void A_random_pick_avoids_the_current_index_when_it_can(int[] values, int current, int expected)
    {
        StartRun(GameMode.Default);
        for (int run = 0; run < 20; run++)
        {
            _s.Ball.SetMeme(current);
            _s.Ball.RandomMeme(values);
            Assert.Equal(expected, _s.Ball.colorIndex);
            Assert.Equal(_s.Manager.Memes[expected], _s.BallView.Sprite);
        }
    }

    [Fact]
    public void An_index_past_the_memes_changes_only_the_index()
    {
        StartRun(GameMode.Default);
        var before = _s.BallView.Sprite;
        _s.Ball.SetMeme(7);
        Assert.Equal(7, _s.Ball.colorIndex);
        Assert.Same(before, _s.BallView.Sprite);
        Assert.Same(_s.Manager.Memes[0], before);
    }

    /// <summary>
    /// The second call comes before any step, while the ball is still in the scene, so a single
    /// explosion and a single hitmark show that it added nothing.
    /// </summary>
    [Fact]
    public void Two_deaths_in_one_frame_end_the_run_once()
    {
        StartRun(GameMode.Default);
        _s.Ball.Die();
        _s.Ball.Die();
        Assert.True(_s.Controller.isGameOver);
        Assert.True(_s.Ball.isDead);
        Assert.Equal(1, ActiveClones("Explosion"));
        Assert.Equal(1, ActiveClones("Hitmark"));
        _s.Step();
        Assert.True(_s.Ball.Object.IsDestroyed);
    }

    [Theory]
    [InlineData(GameMode.Reverse, 180f)]
    [InlineData(GameMode.Default, 0f)]
    [InlineData(GameMode.Drunk, 0f)]
    public void The_intervention_effect_turns_with_the_reversed_view(GameMode mode, float angle)
    {
        StartRun(mode);
        _s.Ball.Die();
        var effect = _s.World.Objects.First(o => o.Name == "Intervention" && o.ActiveInHierarchy);
        Assert.Equal(angle, effect.Transform.EulerAngles.Z, 2);
    }

    /// <summary>
    /// Inactive objects of the same name are left out, since clones waiting in a pool are listed in
    /// the world too.
    /// </summary>
    int ActiveClones(string name) => _s.World.Objects.Count(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>
    /// Both messages move on by one modulo five: 3 goes to 4, and NextMeme then wraps to 0. The 3
    /// sent with ChangeMeme does not alter the step, and a stale index of 9 comes back into range
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(9, 0)]
    public void Stepping_the_meme_advances_one_within_the_memes_and_shows_it(int from, int expected)
    {
        StartRun(GameMode.Default);
        _s.Ball.colorIndex = from;
        _s.Ball.Object.Send("ChangeMeme", 3);
        Assert.Equal(expected, _s.Ball.colorIndex);
        Assert.Same(_s.Manager.Memes[expected], _s.BallView.Sprite);
        _s.Ball.Object.Send("NextMeme");
        Assert.Equal((expected + 1) % 5, _s.Ball.colorIndex);
    }

    /// <summary>
    /// The list holds four colours, so 3 is the last that tints. Indexes 4 and -1 are still stored
    /// in colorIndex, so code that reads it cannot assume it is in range.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_colour_index_past_the_list_changes_only_the_index(int index, bool tinted)
    {
        StartRun(GameMode.Default);
        var before = new Colour(0.1f, 0.2f, 0.3f);
        _s.BallView.Tint = before;
        _s.Ball.SetColor(index);
        Assert.Equal(index, _s.Ball.colorIndex);
        Assert.Equal(tinted ? TestScene.Colours[index] : before, _s.BallView.Tint);
        // The colour operations tint; they never change the sprite.
        Assert.Same(_s.Manager.Memes[0], _s.BallView.Sprite);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void A_meme_index_past_the_memes_changes_only_the_index(int index, bool shown)
    {
        StartRun(GameMode.Default);
        _s.BallView.Tint = Colour.Green;
        _s.Ball.SetMeme(index);
        Assert.Equal(index, _s.Ball.colorIndex);
        Assert.Same(shown ? _s.Manager.Memes[index] : _s.Manager.Memes[0], _s.BallView.Sprite);
        Assert.Equal(Colour.Green, _s.BallView.Tint);
    }

    [Fact]
    public void After_a_new_scene_the_ball_reads_the_new_controllers_colours()
    {
        StartRun(GameMode.Default);
        _s.Ball.SetColor(1);
        Assert.Equal(TestScene.Colours[1], _s.BallView.Tint);
        // As after a scene load: the old controller is gone and a new one holds other colours.
        _s.Controller.Object.Destroy();
        // The step completes the destruction, so the old controller is gone before the new one is
        // made.
        _s.Step();
        var fresh = new SceneObject("Controller2").Add<PHGGameController>(c =>
        {
            c.randomizeColors = false;
            c.colorList = [Colour.White, Colour.Black];
        });
        _s.Step();
        _s.Ball.SetColor(1);
        // Index 1 is Black only in the new list. The step below wraps 1 to 0 because that list has
        // two colours; with the old four it would have gone to 2.
        Assert.Equal(Colour.Black, _s.BallView.Tint);
        _s.Ball.colorIndex = 1;
        _s.Ball.NextColor();
        Assert.Equal(0, _s.Ball.colorIndex);
        _ = fresh;
    }

    /// <summary>
    /// Both jumps are sent without a step between them, so the first sound is still playing when
    /// the second starts. A count of 2 shows that a jump does not cut off the one before.
    /// </summary>
    [Fact]
    public void Every_jump_plays_the_jump_sound_once_on_the_sound_source()
    {
        var clip = new AudioClip("jump", new float[44100], 1, 44100);
        _s.Build(s =>
        {
            s.Controller.startDelay = 0;
            s.Ball.soundJump = clip;
        });
        _s.Start(GameMode.Default);
        _s.Step();
        _s.Ball.Object.Send("Jump");
        _s.Ball.Object.Send("Jump");
        Assert.Equal(2, _s.Sound.OverlappingCount);
    }

    [Fact]
    public void Without_a_jump_sound_a_jump_plays_nothing()
    {
        StartRun(GameMode.Default);
        _s.Ball.Object.Send("Jump");
        Assert.Equal(0, _s.Sound.OverlappingCount);
        Assert.Empty(_s.Errors);
    }

    /// <summary>
    /// The ten frames on each side of the jump run the per-frame code with no picture to stretch,
    /// and the empty error list is the whole check.
    /// </summary>
    [Fact]
    public void A_ball_without_its_picture_still_flies_and_follows()
    {
        _s.Build(s =>
        {
            s.Controller.startDelay = 0;
            s.Ball.coloredObject = null;
        });
        _s.Start(GameMode.Default);
        _s.Step(10);
        _s.Ball.Object.Send("Jump");
        _s.Step(10);
        Assert.Empty(_s.Errors);
    }

    /// <summary>
    /// The ball stands 4 above the camera, which would lift it in Default, so only the unknown mode
    /// can explain why it stays.
    /// </summary>
    [Fact]
    public void The_camera_stays_in_a_mode_outside_the_four()
    {
        StartRun((GameMode)6);
        _s.World.Clock.Scale = 0;
        _s.Camera.Transform.Position = new Vector3(0, 0, -10);
        _s.Ball.Transform.Position = new Vector3(0, 4, 0);
        _s.Step();
        Assert.Equal(new Vector3(0, 0, -10), _s.Camera.Transform.Position);
    }

    /// <summary>
    /// The ball is moved away from its starting place first, so the clone's position can only come
    /// from the ball. Finding a single Splat also shows that the template itself is not listed
    /// among the world's objects.
    /// </summary>
    [Fact]
    public void The_death_effect_is_cloned_where_the_ball_died()
    {
        var effect = SceneObject.CreateTemplate("Splat");
        _s.Build(s =>
        {
            s.Controller.startDelay = 0;
            s.Ball.deathEffect = effect.Transform;
        });
        _s.Start(GameMode.Default);
        _s.Ball.Transform.Position = new Vector3(2, 7, 0);
        _s.Ball.Die();
        var splat = Assert.Single(_s.World.Objects, o => o.Name == "Splat");
        Assert.Equal(new Vector3(2, 7, 0), splat.Transform.Position);
    }
}
