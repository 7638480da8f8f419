/*
 * Plays the real game scene headless through its own input and checks the pause overlay, the
 * camera shake after a death, and the object counts over a long autoplay. Install resets the
 * process-wide state, builds a seeded World and sets the game up in it. The tests then move time
 * on by stepping the world 1/60 s at a time and find objects through the static Lookup. A log
 * listener lives as long as the test object and gathers error messages, and a run passes with that
 * list still empty at its end.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Overlay;

/// <summary>The loud layer in the real game scene, played through its input. Whole-game runs: mutation runs may skip them.</summary>
[Trait("Category", "WholeGame")]
public sealed class WholeGameOverlayTests : IDisposable
{
    /// <summary>
    /// Filled by the log listener at Error level alone, so warnings and info do not fail a test.
    /// </summary>
    readonly List<string> _errors = [];
    /// <summary>
    /// Held in a field because RemoveListener in Dispose needs the same delegate that was added.
    /// </summary>
    readonly Action<LogLevel, string> _listener;

    public WholeGameOverlayTests()
    {
        Log.ToStandardError = false;
        _listener = (level, message) => { if (level == LogLevel.Error) _errors.Add(message); };
        Log.AddListener(_listener);
    }

    public void Dispose() => Log.RemoveListener(_listener);

    static World Install(GameMode mode, bool autoplay, int seed = 7)
    {
        // Lookup, Clock and the managers are reached statically, so what an earlier world left
        // behind is cleared before the new one is built.
        GameSetup.ResetProcessState();
        var world = new World(seed);
        GameSetup.Install(world, mode, autoplay, withMusic: false);
        return world;
    }

    /// <summary>
    /// The button is down for one step and up for the next, so the game sees a full press and two
    /// frames have passed on return.
    /// </summary>
    static void PressCancel(World world)
    {
        world.Input.Press("Cancel");
        world.Step(1.0 / 60.0);
        world.Input.Release("Cancel");
        world.Step(1.0 / 60.0);
    }

    /// <summary>
    /// Aims at the middle of the element's screen rectangle and holds the pointer down for one
    /// step, then up for one. The path must name an object with a UiRect, or the lookup throws.
    /// </summary>
    static void Click(World world, string path)
    {
        var rect = Lookup.ByPath(path)!.Get<UiRect>()!.ScreenRect;
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        world.Input.SetPointer(at, true);
        world.Step(1.0 / 60.0);
        world.Input.SetPointer(at, false);
        world.Step(1.0 / 60.0);
    }

    [Fact]
    public void The_pause_panel_fades_in_while_the_game_stands_still_every_time_it_is_shown()
    {
        var world = Install(GameMode.Default, autoplay: false);
        world.RunFrames(90);
        var controller = Lookup.First<PHGGameController>()!;
        var ball = Lookup.ByTag("Player")!;
        // Three rounds cover the ways in and out: Cancel then a click on Resume, a direct
        // Pause(true) then Cancel, and Cancel both times. Repeating them shows that the fade
        // starts afresh and does not stay at its end value.
        for (int pause = 0; pause < 3; pause++)
        {
            var at = ball.Transform.Position;
            if (pause == 1) controller.Pause(true);
            else PressCancel(world);
            Assert.Equal(0f, Clock.Scale);
            var dim = Lookup.ByPath("PauseCanvas/Dim")!.Get<UiImage>()!;
            var title = Lookup.ByPath("PauseCanvas/Title")!.Transform;
            var alphas = new List<float>();
            for (int i = 0; i < 30; i++)
            {
                // The alpha is read before the step, so alphas[0] is the value on entry. The 30
                // steps last half a second and run with Clock.Scale at 0, so the fade cannot
                // depend on scaled time.
                alphas.Add(dim.Colour.A);
                world.Step(1.0 / 60.0);
            }
            // PressCancel has already stepped two frames, so the fade may have begun; the limit is
            // therefore 0.1 and not exactly 0.
            Assert.True(alphas[0] < 0.1f, $"pause {pause + 1} began at {alphas[0]}");
            Assert.True(alphas[5] > alphas[0] && alphas[10] > alphas[5], "the backdrop does not fade in");
            Assert.Equal(0.6f, dim.Colour.A, 3);
            Assert.Equal(1f, title.LocalScale.X, 3);
            // Compared without tolerance: the ball may not move at all during the pause.
            Assert.Equal(at, ball.Transform.Position);

            if (pause == 0) Click(world, "PauseCanvas/Resume");
            else PressCancel(world);
            Assert.False(controller.isPaused);
            Assert.Equal(1f, Clock.Scale);
            world.RunFrames(5);
        }
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_death_after_a_climb_shakes_the_camera_where_it_stands_and_lets_it_rest_there()
    {
        var world = Install(GameMode.Default, autoplay: true, seed: 3);
        // Every run's camera starts at height 0; wait for a run in which the bot has climbed.
        const float start = 0f;
        var camera = Camera.FindMain()!.Transform;
        // Gives up after 36,000 frames, ten minutes of game time. The ball must be alive in the
        // same frame that the camera is high enough, since the block is dropped onto it next.
        for (int frame = 0; frame < 60 * 600 && !(camera.Position.Y >= start + 6f && Lookup.ByTag("Player") is not null); frame++)
        {
            world.Step(1.0 / 60.0);
            // Looked up again after each step, because a new run may bring another camera and the
            // old transform would then say nothing about it.
            camera = Camera.FindMain()!.Transform;
        }
        Assert.True(camera.Position.Y >= start + 6f, "the bot never climbed");

        // A block of a colour the ball does not have, dropped onto it: the death of a wrong touch.
        var ball = Lookup.ByTag("Player")!;
        var block = new SceneObject("WrongColour");
        block.Add<CircleTrigger>(c => c.Radius = 0.5f);
        // The next index modulo 4 differs from the ball's own: 1 gives 2, and 3 wraps to 0.
        block.Add<PHGBlock>(b => b.colorIndex = (ball.Get<PHGPlayer>()!.colorIndex + 1) % 4);
        block.Transform.Position = ball.Transform.Position;
        var shake = Lookup.First<PHGShakeCamera>()!;
        world.Step(1.0 / 60.0);
        world.Step(1.0 / 60.0);
        Assert.True(shake.isShaking);
        // The origin the shake works around. It must be at the climbed height, as an origin left
        // at 0 would throw the view back to the start.
        var home = shake.cameraOrigin;
        Assert.True(home.Y >= start + 6f, "the shake pulled the camera back towards the start");

        bool moved = false;
        for (int i = 0; i < 20; i++)
        {
            world.Step(1.0 / 60.0);
            // One displaced frame out of the 20 is enough, as a shake may pass through its origin.
            moved |= camera.Position != home;
        }
        Assert.True(moved);
        world.RunFrames(30);
        Assert.False(shake.isShaking);
        // Exact equality: after 50 frames, about 0.8 s, no leftover offset may remain.
        Assert.Equal(home, camera.Position);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Object names that are counted separately in the long run, so that one growing pool shows up
    /// by name and is not hidden in the total.
    /// </summary>
    static readonly string[] PooledNames = [BlorpText.CaptionPool, AudioUtility.AudioObjectName, "Hitmark", "Explosion", "Intervention"];

    /// <summary>Drops a block of another colour onto the ball, the death of a wrong touch.</summary>
    static void Kill(SceneObject ball)
    {
        // Nothing is stepped here; the touch can take effect only when the caller next steps the
        // world.
        var block = new SceneObject("WrongColour");
        block.Add<CircleTrigger>(c => c.Radius = 0.5f);
        block.Add<PHGBlock>(b => b.colorIndex = (ball.Get<PHGPlayer>()!.colorIndex + 1) % 4);
        block.Transform.Position = ball.Transform.Position;
    }

    [Fact]
    public void Half_an_hour_of_autoplay_keeps_the_scene_bounded_and_the_log_clean()
    {
        var world = Install(GameMode.Default, autoplay: true, seed: 11);
        int peak = 0, peakPooled = 0, runs = 0, captionsSeen = 0, bestScore = 0;
        int framesInRun = 0;
        bool wasOver = false;
        // 30 minutes at 60 frames a second is 108,000 steps.
        for (int frame = 0; frame < 60 * 60 * 30; frame++)
        {
            world.Step(1.0 / 60.0);
            framesInRun++;
            // The bot may hover below one obstacle for ever; a run that lasts two minutes is ended.
            if (framesInRun > 60 * 120 && Lookup.ByTag("Player") is { } ball)
            {
                // The count restarts at once, so a second block is not dropped on the next frame
                // while this death is still being played out.
                Kill(ball);
                framesInRun = 0;
            }
            // Counting walks the whole object list, so it is done twice a second. A peak between
            // two samples goes unseen.
            if (frame % 30 != 0) continue;
            int live = world.Objects.Count(o => !o.IsDestroyed);
            peak = Math.Max(peak, live);
            foreach (var pool in PooledNames)
            {
                int clones = world.Objects.Count(o => o.Name == pool && !o.IsDestroyed);
                peakPooled = Math.Max(peakPooled, clones);
                // Effects and captions go back to their pools, so a pool stays near its buffer.
                Assert.True(clones <= 16, $"{clones} clones of '{pool}' at frame {frame}");
            }
            // Adds up samples, not captions: one caption visible in three samples counts three
            // times. The test needs no more than a sum above zero.
            captionsSeen += world.Objects.Count(o => o.Name == BlorpText.CaptionPool && o.ActiveInHierarchy);
            bestScore = Math.Max(bestScore, BlorpManager.Instance.Score);
            bool over = Lookup.First<PHGGameController>() is { isGameOver: true };
            // Counts the change from playing to over, so a game-over screen that lasts many
            // samples is one run.
            if (over && !wasOver)
            {
                runs++;
                framesInRun = 0;
            }
            wasOver = over;
        }
        Assert.Empty(_errors);
        // With runs cut at two minutes, half an hour has room for about 15 even if the bot never
        // dies by itself; ten leaves some margin for the time between runs.
        Assert.True(runs >= 10, $"{runs} runs ended, best score {bestScore}");
        Assert.True(captionsSeen > 0);
        Assert.True(peak < 1500, $"{peak} live objects at the peak");
        Log.Info($"Half an hour: {runs} runs, best score {bestScore}, peak {peak} live objects, peak pool {peakPooled}.");
        // Only one set of the singletons' holders, however many scenes came and went.
        Assert.Single(world.Objects, o => o.Name == "AutoKinetors" && !o.IsDestroyed);
        Assert.True(world.Objects.Count(o => o.Name == AudioUtility.AudioObjectName && !o.IsDestroyed) < 40);
    }
}
