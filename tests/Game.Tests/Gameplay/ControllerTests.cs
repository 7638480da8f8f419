/*
 * Checks the game controller through a small built scene: how it shuffles colours with their
 * sprites and words, weights and stacks sections, holds back input during the start delay, and
 * handles score, pause, restart and game over. A test configures the parts inside the Build
 * callback, since the controller reads them while it is being created, then calls Start to choose
 * a mode, Step or Tap to run frames, and reads the state back. Messages such as GameOver and
 * ChangeScore go through Send on the controller's object. Many tests make the ball kinematic or
 * set the start delay to zero so that gravity and waiting do not blur what is measured.
 */
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Gameplay;

public sealed class ControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's scene,
    /// log or preferences; Dispose then tears the scene down.
    /// </summary>
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Shuffle_permutes_colours_memes_and_words_alike_and_leaves_extra_memes()
    {
        // Kept in a local because the component is given this very array: the assertions read the
        // shuffled order from it, so they hold only while the shuffle works in place.
        var words = (AvailableColors[])[.. Enumerable.Range(0, 4).Select(i => new AvailableColors { ColorText = "w" + i, ColorValue = TestScene.Colours[i] })];
        _s.Build(s =>
        {
            s.Controller.randomizeColors = true;
            // Three colours against four words and more sprites: the shuffle must stop at the
            // number of colours, whatever the lengths of the other lists.
            s.Controller.colorList = [.. TestScene.Colours.Take(3)];
            s.Controller.CustomColorChange = new SceneObject("Words").Add<CustomColorChange>(c => c.Colors = words);
        });
        var memes = _s.Manager.Memes;
        var colours = _s.Controller.colorList;
        for (int i = 0; i < 3; i++)
        {
            // Finds where the colour at slot i stood before the shuffle. The sprite and the word
            // at slot i must carry that same number, which proves one permutation was applied to
            // all three lists.
            int original = Array.IndexOf(TestScene.Colours, colours[i]);
            Assert.Equal("m" + original, memes[i].Name);
            Assert.Equal("w" + original, words[i].ColorText);
        }
        // Slot 3 has no colour in this scene, so what stands there must not have moved.
        Assert.Equal("m3", memes[3].Name);
        Assert.Equal("w3", words[3].ColorText);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Shuffle_is_a_forward_Fisher_Yates_with_the_worlds_random_source(int seed)
    {
        // The same draws replayed: r in [i, n) for i = 0, 1, ..., each a swap of i and r.
        var replay = new GameRandom(seed);
        // Holds original indices: after the replay, expected[i] tells which of the original
        // colours ends at slot i.
        var expected = Enumerable.Range(0, 4).ToArray();
        for (int i = 0; i < expected.Length; i++)
        {
            // For four colours the draws come from 0 to 3, 1 to 3, 2 to 3, and finally 3 alone,
            // which swaps the slot with itself. Drawing in another order, or over another range,
            // would give a different permutation for the same seed.
            int r = replay.Range(i, expected.Length);
            (expected[i], expected[r]) = (expected[r], expected[i]);
        }
        // Needs its own scene, as the shared one has no seed from the test. The match also
        // requires that nothing draws from the world's random source before the shuffle does.
        using var s = new TestScene(seed);
        s.Build(randomize: true);
        Assert.Equal(expected, s.Controller.colorList.Select(c => Array.IndexOf(TestScene.Colours, c)));
        // The fifth sprite has no colour to go with, so it stays last while the first four follow
        // the permutation.
        Assert.Equal(expected.Select(i => "m" + i).Append("m4"), s.Manager.Memes.Select(m => m.Name));
        Assert.Equal(expected.Select(i => "w" + i), s.Words.Colors.Select(w => w.ColorText));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Some_seed_moves_every_colour_so_the_shuffle_is_not_the_identity()
    {
        // Collects slots over all eight seeds. One seed may well leave a colour in place, so the
        // claim is only that each slot changes under some seed.
        var moved = new HashSet<int>();
        for (int seed = 1; seed <= 8; seed++)
        {
            using var s = new TestScene(seed);
            s.Build(randomize: true);
            var order = s.Controller.colorList.Select(c => Array.IndexOf(TestScene.Colours, c)).ToArray();
            for (int i = 0; i < order.Length; i++)
            {
                if (order[i] != i) moved.Add(i);
            }
        }
        Assert.Equal([0, 1, 2, 3], moved.Order());
    }

    /// <summary>
    /// Four colours need at least four sprites and four words. Spare sprites are fine (5, 4), one
    /// sprite short is reported (3, 4), so are two missing words (5, 2), and running short of both
    /// (0, 0) still gives a single line.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 0)]
    [InlineData(4, 4, 0)]
    [InlineData(3, 4, 1)]
    [InlineData(5, 2, 1)]
    [InlineData(0, 0, 1)]
    public void A_shuffle_with_too_few_sprites_or_words_says_so_once(int memes, int words, int lines)
    {
        _s.Build(s =>
        {
            s.Controller.randomizeColors = true;
            s.Manager.Memes = [.. Enumerable.Range(0, memes).Select(i => TestScene.MakeSprite("m" + i))];
            s.Controller.CustomColorChange = new SceneObject("Words").Add<CustomColorChange>(c =>
                c.Colors = [.. Enumerable.Range(0, words).Select(i => new AvailableColors { ColorText = "w" + i })]);
        });
        Assert.Equal(lines, _s.Errors.Count(e => e.Contains("colours are shuffled with only")));
        // Nothing else went wrong: the colours are still a permutation of the four.
        Assert.Equal(lines, _s.Errors.Count);
        // The shuffled order is not known here, so both sides are sorted by one key before
        // comparing. This needs a different key for each colour, since equal keys would keep their
        // shuffled order.
        Assert.Equal(TestScene.Colours.OrderBy(c => c.R + 2 * c.G + 4 * c.B), _s.Controller.colorList.OrderBy(c => c.R + 2 * c.G + 4 * c.B));
    }

    [Fact]
    public void Without_randomising_nothing_is_permuted()
    {
        _s.Build(randomize: false);
        Assert.Equal(TestScene.Colours, _s.Controller.colorList);
        Assert.Equal(["m0", "m1", "m2", "m3", "m4"], _s.Manager.Memes.Select(m => m.Name));
    }

    /// <summary>
    /// A weight becomes a number of entries, in table order: 3 and 1 give four entries, the first
    /// section three times and the second once. Weight 0 leaves a section out, and all zeros give
    /// an empty list, not an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, new[] { 0, 0, 0, 1 })]
    [InlineData(new[] { 0, 2 }, new[] { 1, 1 })]
    [InlineData(new[] { 0, 0 }, new int[0])]
    [InlineData(new[] { 1, 2, 1 }, new[] { 0, 1, 1, 2 })]
    public void Weighted_list_repeats_each_section_by_its_weight(int[] weights, int[] expected)
    {
        var templates = weights.Select((w, i) => TestScene.SectionTemplate("S" + i, 5)).ToArray();
        _s.Build(s => s.Controller.Sections = [new Sections { sections = [.. weights.Select((w, i) => new Spawn { spawnObject = templates[i].Transform, spawnChance = w })] }]);
        // Called directly, without starting a run. One row in the table is enough because the
        // default mode reads the first.
        var list = _s.Controller.BuildSectionList(GameMode.Default);
        Assert.Equal(expected.Select(i => templates[i].Transform), list.Select(e => e.spawnObject));
    }

    [Fact]
    public void A_mode_without_sections_spawns_nothing_and_says_why()
    {
        _s.Build();
        _s.Start((GameMode)7);
        Assert.Empty(_s.Controller.sectionList);
        Assert.Contains(_s.Errors, e => e.Contains("No sections are set for game mode 7"));
        // Runs well past the one-second start delay, so an attempt to pick from the empty list
        // would have had time to show.
        _s.Step(120);
        Assert.Equal(_s.FirstSection.Transform, _s.Controller.firstSection);
    }

    [Fact]
    public void Spawns_exactly_past_the_boundary_one_section_a_frame_at_x_and_z_zero()
    {
        _s.Build(s => s.Controller.startDelay = 0);
        _s.Start(GameMode.Default);
        // Gravity, body motion and velocity are all taken away, so the ball is exactly at the
        // height the test gives it when the controller compares it.
        _s.Body.GravityScale = 0;
        _s.Body.Kind = BodyKind.Kinematic;
        _s.Body.Velocity = Vector2.Zero;
        _s.Step();
        // The first section reported a gap of 5: the boundary is its y + 5 - 10 = -2.
        var top = _s.Controller.firstSection!;
        float boundary = top.Position.Y + _s.Controller.nextSectionGap - 10f;
        // Standing exactly on the boundary must not spawn: the comparison is strict, and a
        // thousandth more is enough to pass it.
        _s.Ball.Transform.Position = new Vector3(0, boundary, 0);
        _s.Step();
        Assert.Same(top, _s.Controller.firstSection);

        _s.Ball.Transform.Position = new Vector3(0, boundary + 0.001f, 0);
        _s.Step();
        var spawned = _s.Controller.firstSection!;
        Assert.NotSame(top, spawned);
        // The new section sits one reported gap above the old top: from y = 3 with a gap of 5, at
        // y = 8.
        Assert.Equal(new Vector3(0, top.Position.Y + 5f, 0), spawned.Position);
    }

    [Fact]
    public void Start_delay_blocks_jump_and_pause_and_does_not_run_while_time_is_stopped()
    {
        _s.Build();
        _s.Start(GameMode.Default);
        // A falling speed, so that a jump, which sets the speed to 10, could not be missed.
        _s.Body.Velocity = new Vector2(0, -3);
        _s.Tap("Fire1");
        Assert.NotEqual(10f, _s.Body.Velocity.Y);
        _s.Tap("Cancel");
        Assert.False(_s.Controller.isPaused);

        _s.World.Clock.Scale = 0;
        // The delay counts scaled time: with the scale at zero, 120 frames must leave it exactly
        // as it was, and it resumes once the scale is back at 1.
        float left = _s.Controller.startDelay;
        _s.Step(120);
        Assert.Equal(left, _s.Controller.startDelay);
        _s.World.Clock.Scale = 1;
        _s.Step(60);
        _s.Tap("Fire1");
        // One physics step of gravity has acted since the jump.
        Assert.InRange(_s.Body.Velocity.Y, 9.7f, 10f);
    }

    /// <summary>
    /// The negative rows tell truncation from flooring: -2.9 gives -2, where flooring would give
    /// -3. The 2.9 row rules out rounding to the nearest.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(2.9f, 2)]
    [InlineData(-1f, -1)]
    [InlineData(-2.9f, -2)]
    public void ChangeScore_truncates_toward_zero_and_the_text_follows_at_once(float change, int expected)
    {
        _s.Build();
        _s.Step();
        _s.Controller.Object.Send("ChangeScore", change);
        Assert.Equal(expected, _s.Manager.Score);
        // Read with no step in between, so the message itself has to refresh the text rather than
        // leave it to the next frame.
        Assert.Equal(expected.ToString(), _s.ScoreText.Text);
    }

    /// <summary>
    /// A score of 12 under a stored 20 leaves the record alone; 25 replaces it, and the screen
    /// already shows the new best.
    /// </summary>
    [Theory]
    [InlineData(12, 20f, "SCORE 12", "HIGH SCORE 20", 20f)]
    [InlineData(25, 20f, "SCORE 25", "HIGH SCORE 25", 25f)]
    public void Game_over_shows_score_and_keeps_the_best_per_mode(int score, float stored, string scoreText, string highText, float expectedStored)
    {
        _s.Build();
        _s.World.Preferences.WriteFloat("DrunkHighScore", stored);
        // Another mode's record, higher than either score, which must come through unchanged.
        _s.World.Preferences.WriteFloat("DefaultHighScore", 99);
        _s.Start(GameMode.Drunk);
        _s.Manager.Score = score;
        _s.Controller.Object.Send("GameOver", 0.5f);
        // The run counts as over as soon as the message arrives; only the screen waits for the
        // delay.
        Assert.True(_s.Controller.isGameOver);
        // Half a second is 30 frames. Looking after 29 and again after 31 keeps rounding in the
        // summed frame times from deciding the result.
        _s.Step(29);
        Assert.False(_s.GameOverCanvas.ActiveSelf);
        _s.Step(2);
        Assert.True(_s.GameOverCanvas.ActiveSelf);
        Assert.Equal(scoreText, Text("TextScore"));
        Assert.Equal(highText, Text("TextHighScore"));
        Assert.Equal(expectedStored, _s.World.Preferences.ReadFloat("DrunkHighScore"));
        Assert.Equal(99f, _s.World.Preferences.ReadFloat("DefaultHighScore"));
    }

    /// <summary>
    /// Finds a text by its path under the game over canvas. A renamed object or a missing UiText
    /// ends the test with a null reference instead of a failed comparison.
    /// </summary>
    string Text(string name) => _s.GameOverCanvas.Transform.Descendant("Base/Texts/" + name)!.Object.Get<UiText>()!.Text;

    [Fact]
    public void Pause_toggles_time_and_canvases_and_a_quiet_pause_shows_nothing()
    {
        _s.Build(s => s.Controller.startDelay = 0);
        _s.Start(GameMode.Default);
        _s.Step();
        _s.Tap("Cancel");
        Assert.True(_s.Controller.isPaused);
        Assert.Equal(0f, _s.World.Clock.Scale);
        Assert.True(_s.Controller.pauseCanvas!.Object.ActiveSelf);
        Assert.False(_s.Controller.gameCanvas!.Object.ActiveSelf);
        _s.Tap("Cancel");
        Assert.Equal(1f, _s.World.Clock.Scale);
        Assert.False(_s.Controller.pauseCanvas.Object.ActiveSelf);
        Assert.True(_s.Controller.gameCanvas.Object.ActiveSelf);

        // The argument decides only whether the pause canvas is shown; time stops either way.
        _s.Controller.Pause(false);
        Assert.Equal(0f, _s.World.Clock.Scale);
        Assert.False(_s.Controller.pauseCanvas.Object.ActiveSelf);
    }

    [Fact]
    public void Restart_reloads_the_scene_and_leaves_the_time_scale()
    {
        _s.Build();
        // Restart loads the active scene by name, so that scene must be registered. Its setup does
        // nothing, hence the second Build after loading.
        _s.World.Scenes.Register("Here", _ => { });
        _s.World.Scenes.LoadNow("Here");
        _s.Build();
        _s.World.Clock.Scale = 0;
        _s.Controller.Object.Send("Restart");
        // Counted after the message and before the step: Restart only asks for the load, and the
        // next frame carries it out.
        int before = _s.World.Scenes.LoadCount;
        _s.Step();
        Assert.Equal(before + 1, _s.World.Scenes.LoadCount);
        Assert.Equal("Here", _s.World.Scenes.ActiveName);
        // Restarting from a pause leaves time stopped, so whatever starts the next run must not
        // count on the reload to set the scale back to 1.
        Assert.Equal(0f, _s.World.Clock.Scale);
    }

    /// <summary>Marks its object's creation, so a test can tell whether a canvas was ever switched on.</summary>
    sealed class Created : Component
    {
        public bool Seen;

        protected override void OnCreate() => Seen = true;
    }

    [Fact]
    public void The_pause_canvas_is_switched_on_at_creation_and_off_before_the_first_frame()
    {
        Created? marker = null;
        _s.Build(s =>
        {
            var pause = s.Controller.pauseCanvas!.Object;
            // Switched off before the marker is added, so the marker's OnCreate waits until
            // something activates the canvas. Seen then proves that the controller did.
            pause.SetActive(false);
            marker = pause.Add<Created>();
        });
        Assert.True(marker!.Seen);
        Assert.True(_s.Controller.pauseCanvas!.Object.ActiveSelf);
        _s.Step();
        Assert.False(_s.Controller.pauseCanvas.Object.ActiveSelf);
        Assert.False(_s.GameOverCanvas.ActiveSelf);
    }

    [Fact]
    public void The_score_text_is_refreshed_before_the_first_frame_and_not_again_until_the_run_starts()
    {
        _s.Build(s => s.Manager.Score = 7);
        _s.Step();
        Assert.Equal("7", _s.ScoreText.Text);
        _s.Manager.Score = 8;
        // Thirty frames with a changed score leave the old text standing: before the run starts
        // there is no refresh each frame.
        _s.Step(30);
        Assert.Equal("7", _s.ScoreText.Text);
        // The start delay is also untouched, as it begins to run down only with the run.
        Assert.Equal(1f, _s.Controller.startDelay);
        _s.Start(GameMode.Default);
        _s.Manager.Score = 9;
        _s.Step();
        Assert.Equal("9", _s.ScoreText.Text);
    }

    [Fact]
    public void A_missing_score_text_is_skipped()
    {
        _s.Build();
        _s.Step();
        // The text goes away in mid-game, after the controller has already used it; score changes
        // and the running refresh must both cope with that.
        _s.ScoreText.Object.Destroy();
        _s.Step();
        _s.Controller.Object.Send("ChangeScore", 3f);
        _s.Start(GameMode.Default);
        _s.Step(3);
        Assert.Equal(3, _s.Manager.Score);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void The_run_is_set_up_at_the_end_of_the_start_frame()
    {
        _s.Build();
        _s.Step();
        // Called on the manager itself, so the state can be read before the frame ends. The first
        // section comes on at once, while the started flag, section list and sound source are
        // ready only after the next step.
        _s.Manager.SetGameMode((int)GameMode.Default);
        Assert.True(_s.FirstSection.ActiveSelf);
        Assert.False(_s.Controller.GameHasStarted);
        Assert.Empty(_s.Controller.sectionList);
        _s.Step();
        Assert.True(_s.Controller.GameHasStarted);
        Assert.Single(_s.Controller.sectionList);
        Assert.Same(_s.Sound.Object, _s.Controller.soundSource);
    }

    [Fact]
    public void The_ready_go_effect_is_cloned_once_where_its_template_stands()
    {
        var effect = SceneObject.CreateTemplate("ReadyGo");
        effect.Transform.Position = new Vector3(1, 2, 3);
        effect.Transform.EulerAngles = new Vector3(0, 0, 45);
        _s.Build(s => s.Controller.readyGoEffect = effect.Transform);
        _s.Start(GameMode.Default);
        _s.Step(5);
        // Five frames have passed, so a single match also shows the effect is not cloned again in
        // later frames.
        var clone = Assert.Single(_s.World.Objects, o => o.Name == "ReadyGo");
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.Equal(45f, clone.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void A_deactivated_controller_no_longer_hears_the_start()
    {
        _s.Build();
        _s.Step();
        // Switched off before the mode is chosen. The first section staying off shows that it is
        // the controller, on hearing the start, that turns it on.
        _s.Controller.Object.SetActive(false);
        _s.Manager.SetGameMode((int)GameMode.Default);
        _s.Step(2);
        Assert.False(_s.FirstSection.ActiveSelf);
        Assert.False(_s.Controller.GameHasStarted);
    }

    /// <summary>
    /// The table has four rows, 0 to 3, so these are the nearest values outside it on either side.
    /// Both must be reported once and not throw.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_mode_past_either_end_of_the_section_table_spawns_nothing(int mode)
    {
        _s.Build();
        _s.Start((GameMode)mode);
        Assert.Empty(_s.Controller.sectionList);
        Assert.Single(_s.Errors, e => e.Contains("No sections are set for game mode " + mode));
    }

    [Fact]
    public void A_mode_outside_the_four_never_spawns_even_with_sections_for_it()
    {
        _s.Build(s =>
        {
            s.Controller.startDelay = 0;
            // Eight rows give mode 7 a valid one, so its list is built; that nothing spawns must
            // then come from the mode itself and not from an empty list.
            s.Controller.Sections = [.. Enumerable.Repeat(s.Controller.Sections[0], 8)];
        });
        _s.Start((GameMode)7);
        Assert.Single(_s.Controller.sectionList);
        _s.Body.Kind = BodyKind.Kinematic;
        // At 30 units a second the ball climbs about 30 units in the 60 frames, several section
        // gaps, so a working mode would have spawned by then.
        _s.Body.Velocity = new Vector2(0, 30);
        _s.Step(60);
        Assert.Same(_s.FirstSection.Transform, _s.Controller.firstSection);
        // Called directly, the clone keeps its template's place.
        var template = _s.Controller.sectionList[0].spawnObject!;
        template.Position = new Vector3(4, 5, 6);
        Assert.Equal(new Vector3(4, 5, 6), _s.Controller.SpawnObject(_s.Controller.sectionList).Position);
    }

    [Fact]
    public void Weights_that_sum_to_zero_spawn_nothing_and_log_nothing()
    {
        var template = TestScene.SectionTemplate("Zero", 5);
        _s.Build(s =>
        {
            s.Controller.startDelay = 0;
            // Unlike a mode with no row, this one has a row whose sections all weigh nothing. The
            // list comes out empty in the same way, but that counts as a valid setting and is not
            // logged.
            var none = new Sections { sections = [new Spawn { spawnObject = template.Transform, spawnChance = 0 }] };
            s.Controller.Sections = [none, none, none, none];
        });
        _s.Start(GameMode.Default);
        _s.Body.Kind = BodyKind.Kinematic;
        _s.Body.Velocity = new Vector2(0, 30);
        _s.Step(60);
        Assert.Same(_s.FirstSection.Transform, _s.Controller.firstSection);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void A_climbing_ball_grows_the_column_one_gap_above_the_other_at_most_one_a_frame()
    {
        _s.Build(s => s.Controller.startDelay = 0);
        _s.Start(GameMode.Default);
        _s.Body.Kind = BodyKind.Kinematic;
        var tops = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            // Far above the column: every frame wants a section, but one a frame is the limit.
            _s.Ball.Transform.Position = new Vector3(0, 1000, 0);
            var before = _s.Controller.firstSection;
            _s.Step();
            if (_s.Controller.firstSection != before) tops.Add(_s.Controller.firstSection!.Position.Y);
        }
        // One new top in each of the 60 frames: none is skipped, and the backlog is not caught up
        // within one frame.
        Assert.Equal(60, tops.Count);
        // The first section stands at 3, so the tops run 8, 13 and so on to 303. Even then the
        // boundary is 303 + 5 - 10 = 298, far below the ball at 1000.
        Assert.Equal(Enumerable.Range(1, 60).Select(i => 3f + 5f * i), tops);
    }

    [Fact]
    public void A_template_placed_elsewhere_still_spawns_at_x_and_z_zero()
    {
        var far = TestScene.SectionTemplate("Far", 5);
        far.Transform.Position = new Vector3(7, 100, -4);
        _s.Build(s =>
        {
            s.Controller.startDelay = 0;
            // No weight is given, so this relies on the default of Spawn being above zero;
            // otherwise the list would be empty and there would be nothing to clone.
            var only = new Sections { sections = [new Spawn { spawnObject = far.Transform }] };
            s.Controller.Sections = [only, only, only, only];
        });
        _s.Start(GameMode.Default);
        var spawned = _s.Controller.SpawnObject(_s.Controller.sectionList);
        // Nothing of the template's own (7, 100, -4) survives: height comes from the first
        // section's 3 plus its gap of 5.
        Assert.Equal(new Vector3(0, 3 + 5, 0), spawned.Position);
        Assert.Same(spawned, _s.Controller.firstSection);
    }

    /// <summary>
    /// With 10.5 frames of delay, frame 11 takes it below zero and frame 12 is the first to jump;
    /// half a frame is crossed in frame 1, so frame 2 jumps. The half frames keep rounding away
    /// from the exact crossing.
    /// </summary>
    [Theory]
    // The delay runs down frame by frame and the frame that crosses zero still takes no input.
    [InlineData(0f, 1)]
    [InlineData(10.5f / 60f, 12)]
    [InlineData(1f / 120f, 2)]
    public void The_first_frame_that_takes_a_jump_comes_after_the_start_delay(float delay, int frame)
    {
        _s.Build(s => s.Controller.startDelay = delay);
        _s.Start(GameMode.Default);
        _s.Body.Kind = BodyKind.Kinematic;
        int jumped = 0;
        for (int f = 1; f <= 20 && jumped == 0; f++)
        {
            // Cleared each frame, so a speed of 10 can only come from this frame's press. If no
            // frame jumps, jumped stays 0 and the comparison fails.
            _s.Body.Velocity = Vector2.Zero;
            _s.World.Input.Press("Fire1");
            _s.Step();
            _s.World.Input.Release("Fire1");
            if (_s.Body.Velocity.Y == 10f) jumped = f;
        }
        Assert.Equal(frame, jumped);
    }

    [Fact]
    public void After_the_game_over_request_no_jump_pause_or_spawn_is_taken()
    {
        _s.Build(s => s.Controller.startDelay = 0);
        _s.Start(GameMode.Default);
        _s.Body.Kind = BodyKind.Kinematic;
        // Five seconds of delay keep the game over screen far off, so it is the request alone that
        // has to block the tap, the pause and the spawn.
        _s.Controller.Object.Send("GameOver", 5f);
        _s.Body.Velocity = Vector2.Zero;
        _s.Tap("Fire1");
        _s.Tap("Cancel");
        _s.Ball.Transform.Position = new Vector3(0, 1000, 0);
        _s.Step();
        Assert.Equal(Vector2.Zero, _s.Body.Velocity);
        Assert.False(_s.Controller.isPaused);
        Assert.Same(_s.FirstSection.Transform, _s.Controller.firstSection);
    }

    [Fact]
    public void While_paused_a_tap_does_not_jump_and_after_the_pause_it_does()
    {
        _s.Build(s => s.Controller.startDelay = 0);
        _s.Start(GameMode.Default);
        _s.Tap("Cancel");
        _s.Body.Velocity = new Vector2(0, -2);
        _s.Tap("Fire1");
        // The speed is exactly unchanged: the tap is ignored, and with time stopped gravity does
        // not act either.
        Assert.Equal(new Vector2(0, -2), _s.Body.Velocity);
        _s.Tap("Cancel");
        // Kinematic from here on, so gravity cannot take anything off the jump speed before it is
        // compared with exactly 10.
        _s.Body.Kind = BodyKind.Kinematic;
        _s.Body.Velocity = Vector2.Zero;
        _s.World.Input.Press("Fire1");
        _s.Step();
        Assert.Equal(10f, _s.Body.Velocity.Y);
    }

    [Fact]
    public void Game_over_removes_the_run_canvases_and_plays_its_sound_at_pitch_one()
    {
        // One second of silence, long enough to be still playing when the sounds are counted a
        // frame or so after the game over.
        var clip = new AudioClip("over", new float[44100], 1, 44100);
        _s.Build(s => s.Controller.soundGameOver = clip);
        _s.Start(GameMode.Default);
        _s.Sound.Pitch = 2f;
        // Both objects are held from before the game over, so they can be asked afterwards whether
        // they were destroyed.
        var pause = _s.Controller.pauseCanvas!.Object;
        var game = _s.Controller.gameCanvas!.Object;
        _s.Controller.Object.Send("GameOver", 0.5f);
        _s.Step(31);
        Assert.True(pause.IsDestroyed);
        Assert.True(game.IsDestroyed);
        Assert.Equal(1f, _s.Sound.Pitch);
        Assert.Equal(1, _s.Sound.OverlappingCount);
    }

    [Fact]
    public void Without_a_game_over_sound_nothing_plays_and_the_pitch_stays()
    {
        _s.Build();
        _s.Start(GameMode.Default);
        _s.Sound.Pitch = 2f;
        _s.Controller.Object.Send("GameOver", 0.5f);
        _s.Step(31);
        // The pitch is reset only as part of playing the game over sound, so without a clip it
        // keeps the run's value.
        Assert.Equal(2f, _s.Sound.Pitch);
        Assert.Equal(0, _s.Sound.OverlappingCount);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void Without_a_game_over_canvas_the_run_ends_but_no_high_score_is_kept()
    {
        _s.Build(s => s.Controller.gameOverCanvas = null);
        _s.Start(GameMode.Default);
        _s.Manager.Score = 40;
        var game = _s.Controller.gameCanvas!.Object;
        _s.Controller.Object.Send("GameOver", 0.5f);
        _s.Step(31);
        Assert.True(game.IsDestroyed);
        // Storing the best score belongs to filling in the game over canvas: without one, even a
        // first score of 40 leaves no entry, though the run's canvases are still removed.
        Assert.False(_s.World.Preferences.Contains("DefaultHighScore"));
        Assert.Empty(_s.Errors);
    }
}
