/*
 * Tests pausing through the clock's scale and the delayed loads, restarts and links of
 * PHGLoadLevel. Time is driven by hand at 60 frames a second, so a delay of 1 corresponds to 60
 * steps. LoadLevelTests registers two scenes whose builders only note their names in _built, which
 * makes that list the record of loads. Link tests put a recording opener into the static
 * ServiceHub and reset it when done.
 */
using Prismhop.Engine;
using Prismhop.Services;
using PrismhopGame;

namespace Prismhop.Game.Tests.Menus;

public sealed class PauseTests : IDisposable
{
    readonly MenuKit _k = new();

    public void Dispose() => _k.Dispose();

    [Fact]
    public void Pause_on_start_halts_before_the_first_frame_and_resume_gives_back_the_scale_before()
    {
        // A scale other than 1, so that a resume which simply set 1 would fail.
        _k.World.Clock.Scale = 0.5f;
        var pause = new SceneObject("Pause").Add<PHGPause>();
        _k.Step();
        Assert.Equal(0f, _k.World.Clock.Scale);
        float halted = _k.World.Clock.Time;
        _k.Step(10);
        Assert.Equal(halted, _k.World.Clock.Time);
        pause.Resume();
        Assert.Equal(0.5f, _k.World.Clock.Scale);
    }

    [Fact]
    public void A_second_pause_before_the_resume_does_not_freeze_time_for_good()
    {
        var pause = new SceneObject("Pause").Add<PHGPause>(p => p.pauseOnStart = false);
        _k.Step();
        pause.Pause();
        _k.Step();
        // The scale is already 0 here. Storing it as the value to return to would make Resume give
        // back 0, and time would stay stopped.
        pause.Pause();
        pause.Resume();
        Assert.Equal(1f, _k.World.Clock.Scale);
        float before = _k.World.Clock.Time;
        _k.Step(6);
        Assert.True(_k.World.Clock.Time > before);
        // And the cycle works again afterwards.
        _k.World.Clock.Scale = 0.25f;
        pause.Pause();
        pause.Resume();
        Assert.Equal(0.25f, _k.World.Clock.Scale);
    }
}

public sealed class LoadLevelTests : IDisposable
{
    readonly MenuKit _k = new();
    readonly List<string> _built = [];

    public LoadLevelTests()
    {
        foreach (var name in new[] { "First", "Second" })
        {
            // The builder adds nothing to the scene. It only records that the scene was built, and
            // in what order.
            _k.World.Scenes.Register(name, _ => _built.Add(name));
        }
        // Makes First the active scene, then forgets that load, so _built holds only what a test
        // causes.
        _k.World.Scenes.LoadNow("First");
        _built.Clear();
    }

    public void Dispose() => _k.Dispose();

    /// <summary>Records, when cloned, whether the scene load had already been asked for.</summary>
    sealed class Witness : Component
    {
        /// <summary>
        /// Static, as the clone is made by the loader and the test has no reference to it. Tests
        /// that use it must clear it first.
        /// </summary>
        public static readonly List<bool> LoadPendingAtClone = [];

        protected override void OnCreate() => LoadPendingAtClone.Add(World.Require().Scenes.IsLoadPending);
    }

    /// <summary>
    /// The defaults are set before configure runs, so a test can override them. One frame passes
    /// before the loader is returned, so requests do not come ahead of the component's first frame.
    /// </summary>
    PHGLoadLevel Loader(float delay, Action<PHGLoadLevel>? configure = null)
    {
        var loader = new SceneObject("Loader").Add<PHGLoadLevel>(l =>
        {
            l.loadDelay = delay;
            l.levelName = "Second";
            configure?.Invoke(l);
        });
        _k.Step();
        return loader;
    }

    [Fact]
    public void The_load_comes_a_second_of_real_time_after_the_request_also_while_paused_and_time_runs_again_after()
    {
        var loader = Loader(1f);
        _k.World.Clock.Scale = 0f;
        loader.LoadLevel();
        // 58 frames are 0.97 seconds, just short of the delay, and four more make 1.03. The clock
        // is at scale 0 throughout, so only real time can have counted.
        _k.Step(58);
        Assert.Empty(_built);
        _k.Step(4);
        Assert.Equal(["Second"], _built);
        Assert.Equal("Second", _k.World.Scenes.ActiveName);
        Assert.Equal(1f, _k.World.Clock.Scale);
    }

    [Fact]
    public void A_load_sound_without_a_sound_object_is_skipped_and_the_load_still_comes()
    {
        var loader = Loader(0.1f, l =>
        {
            l.soundLoad = MenuKit.Clip("whoosh");
            l.soundSourceTag = "Nothing has this tag";
        });
        loader.LoadLevel();
        // Ten frames cover the delay of 0.1, which is six, with some to spare.
        _k.Step(10);
        Assert.Equal(["Second"], _built);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void The_effect_and_the_sound_start_at_the_request_not_at_the_load()
    {
        Witness.LoadPendingAtClone.Clear();
        var effect = SceneObject.CreateTemplate("Transition");
        effect.Add<Witness>();
        var sound = MenuKit.SoundObject();
        var clip = MenuKit.Clip("whoosh");
        var loader = Loader(1f, l =>
        {
            l.transitionEffect = effect.Transform;
            l.soundLoad = clip;
            l.soundSourceTag = "Sound";
        });
        loader.LoadLevel();
        // One entry shows that one clone was made, and false that no load was pending by then. No
        // frame has been stepped since the request.
        Assert.Equal([false], Witness.LoadPendingAtClone);
        Assert.Equal(1, sound.OverlappingCount);
        Assert.Empty(_built);
    }

    [Fact]
    public void Without_a_delay_the_routine_acts_inside_the_request_before_the_effect_is_cloned()
    {
        Witness.LoadPendingAtClone.Clear();
        var effect = SceneObject.CreateTemplate("Transition");
        effect.Add<Witness>();
        var loader = Loader(0f, l => l.transitionEffect = effect.Transform);
        _k.World.Clock.Scale = 0f;
        loader.LoadLevel();
        // With no delay the order turns round: the load is already pending when the effect is
        // cloned, and the clock is back at 1 before LoadLevel returns.
        Assert.Equal([true], Witness.LoadPendingAtClone);
        Assert.Equal(1f, _k.World.Clock.Scale);
    }

    [Fact]
    public void A_second_request_moves_the_common_deadline()
    {
        var loader = Loader(1f);
        loader.LoadLevel();
        // The first request would fall due at frame 60. The second, at frame 30, moves that to 90,
        // so nothing is built at frame 75 and the load has come by frame 95.
        _k.Step(30);
        loader.RestartLevel();
        _k.Step(45);
        Assert.Empty(_built);
        _k.Step(20);
        // Both routines waited for the later request and fired in one frame: one load, the later ask.
        Assert.Equal(["First"], _built);
    }

    [Fact]
    public void A_link_counts_real_time_so_a_stalled_frame_counts_in_full()
    {
        // With launch off, the test reads the requested links from Opened.
        var opener = new SystemUrlOpener(launch: false);
        var opened = opener.Opened;
        ServiceHub.Opener = opener;
        try
        {
            var loader = Loader(1f, l => l.urlName = "https://example.org/");
            loader.LoadURL();
            // A two-second stall moves the frame clock by a third of a second only.
            _k.World.Step(2.0);
            Assert.Equal(["https://example.org/"], opened);
        }
        finally
        {
            ServiceHub.Reset();
        }
    }

    [Fact]
    public void A_restart_reloads_the_scene_active_when_the_delay_runs_out()
    {
        var loader = Loader(0.5f);
        // 40 frames outlast the delay of 30. The loader's levelName is Second, so building First
        // shows that a restart goes by the active scene.
        loader.RestartLevel();
        _k.Step(40);
        Assert.Equal(["First"], _built);
    }

    [Fact]
    public void A_link_asked_for_during_a_pause_opens_only_once_game_time_runs_again()
    {
        var opener = new SystemUrlOpener(launch: false);
        var opened = opener.Opened;
        ServiceHub.Opener = opener;
        try
        {
            var loader = Loader(0.5f, l => l.urlName = "https://example.org/more");
            _k.World.Clock.Scale = 0f;
            loader.LoadURL();
            // Two seconds of pause, four times the delay, and still no link.
            _k.Step(120);
            Assert.Empty(opened);
            _k.World.Clock.Scale = 1f;
            // Two frames would not be enough to wait out 0.5 seconds afresh, so the time spent
            // paused did count towards the delay.
            _k.Step(2);
            Assert.Equal(["https://example.org/more"], opened);
            Assert.Equal("First", _k.World.Scenes.ActiveName);
        }
        finally
        {
            ServiceHub.Reset();
        }
    }
}
