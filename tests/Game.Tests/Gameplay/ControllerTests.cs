using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Gameplay;

public sealed class ControllerTests : IDisposable
{
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Shuffle_permutes_colours_memes_and_words_alike_and_leaves_extra_memes()
    {
        var words = (AvailableColors[])[.. Enumerable.Range(0, 4).Select(i => new AvailableColors { ColorText = "w" + i, ColorValue = TestScene.Colours[i] })];
        _s.Build(s =>
        {
            s.Controller.randomizeColors = true;
            s.Controller.colorList = [.. TestScene.Colours.Take(3)];
            s.Controller.CustomColorChange = new SceneObject("Words").Add<CustomColorChange>(c => c.Colors = words);
        });
        var memes = _s.Manager.Memes;
        var colours = _s.Controller.colorList;
        for (int i = 0; i < 3; i++)
        {
            int original = Array.IndexOf(TestScene.Colours, colours[i]);
            Assert.Equal("m" + original, memes[i].Name);
            Assert.Equal("w" + original, words[i].ColorText);
        }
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
        var expected = Enumerable.Range(0, 4).ToArray();
        for (int i = 0; i < expected.Length; i++)
        {
            int r = replay.Range(i, expected.Length);
            (expected[i], expected[r]) = (expected[r], expected[i]);
        }
        using var s = new TestScene(seed);
        s.Build(randomize: true);
        Assert.Equal(expected, s.Controller.colorList.Select(c => Array.IndexOf(TestScene.Colours, c)));
        Assert.Equal(expected.Select(i => "m" + i).Append("m4"), s.Manager.Memes.Select(m => m.Name));
        Assert.Equal(expected.Select(i => "w" + i), s.Words.Colors.Select(w => w.ColorText));
        Assert.DoesNotContain(s.Errors, e => e.Contains("shuffled"));
    }

    [Fact]
    public void Some_seed_moves_every_colour_so_the_shuffle_is_not_the_identity()
    {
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
    }

    [Fact]
    public void Without_randomising_nothing_is_permuted()
    {
        _s.Build(randomize: false);
        Assert.Equal(TestScene.Colours, _s.Controller.colorList);
        Assert.Equal(["m0", "m1", "m2", "m3", "m4"], _s.Manager.Memes.Select(m => m.Name));
    }

    [Theory]
    [InlineData(new[] { 3, 1 }, new[] { 0, 0, 0, 1 })]
    [InlineData(new[] { 0, 2 }, new[] { 1, 1 })]
    [InlineData(new[] { 0, 0 }, new int[0])]
    public void Weighted_list_repeats_each_section_by_its_weight(int[] weights, int[] expected)
    {
        var templates = weights.Select((w, i) => TestScene.SectionTemplate("S" + i, 5)).ToArray();
        _s.Build(s => s.Controller.Sections = [new Sections { sections = [.. weights.Select((w, i) => new Spawn { spawnObject = templates[i].Transform, spawnChance = w })] }]);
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
        _s.Step(120);
        Assert.Equal(_s.FirstSection.Transform, _s.Controller.firstSection);
    }

    [Fact]
    public void Spawns_exactly_past_the_boundary_one_section_a_frame_at_x_and_z_zero()
    {
        _s.Build(s => s.Controller.startDelay = 0);
        _s.Start(GameMode.Default);
        _s.Body.GravityScale = 0;
        _s.Body.Kind = BodyKind.Kinematic;
        _s.Body.Velocity = Vector2.Zero;
        _s.Step();
        // The first section reported a gap of 5: the boundary is its y + 5 - 10 = -2.
        var top = _s.Controller.firstSection!;
        float boundary = top.Position.Y + _s.Controller.nextSectionGap - 10f;
        _s.Ball.Transform.Position = new Vector3(0, boundary, 0);
        _s.Step();
        Assert.Same(top, _s.Controller.firstSection);

        _s.Ball.Transform.Position = new Vector3(0, boundary + 0.001f, 0);
        _s.Step();
        var spawned = _s.Controller.firstSection!;
        Assert.NotSame(top, spawned);
        Assert.Equal(new Vector3(0, top.Position.Y + 5f, 0), spawned.Position);
    }

    [Fact]
    public void Start_delay_blocks_jump_and_pause_and_does_not_run_while_time_is_stopped()
    {
        _s.Build();
        _s.Start(GameMode.Default);
        _s.Body.Velocity = new Vector2(0, -3);
        _s.Tap("Fire1");
        Assert.NotEqual(10f, _s.Body.Velocity.Y);
        _s.Tap("Cancel");
        Assert.False(_s.Controller.isPaused);

        _s.World.Clock.Scale = 0;
        float left = _s.Controller.startDelay;
        _s.Step(120);
        Assert.Equal(left, _s.Controller.startDelay);
        _s.World.Clock.Scale = 1;
        _s.Step(60);
        _s.Tap("Fire1");
        // One physics step of gravity has acted since the jump.
        Assert.InRange(_s.Body.Velocity.Y, 9.7f, 10f);
    }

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
        Assert.Equal(expected.ToString(), _s.ScoreText.Text);
    }

    [Theory]
    [InlineData(12, 20f, "SCORE 12", "HIGH SCORE 20", 20f)]
    [InlineData(25, 20f, "SCORE 25", "HIGH SCORE 25", 25f)]
    public void Game_over_shows_score_and_keeps_the_best_per_mode(int score, float stored, string scoreText, string highText, float expectedStored)
    {
        _s.Build();
        _s.World.Preferences.WriteFloat("DrunkHighScore", stored);
        _s.World.Preferences.WriteFloat("DefaultHighScore", 99);
        _s.Start(GameMode.Drunk);
        _s.Manager.Score = score;
        _s.Controller.Object.Send("GameOver", 0.5f);
        Assert.True(_s.Controller.isGameOver);
        _s.Step(29);
        Assert.False(_s.GameOverCanvas.ActiveSelf);
        _s.Step(2);
        Assert.True(_s.GameOverCanvas.ActiveSelf);
        Assert.Equal(scoreText, Text("TextScore"));
        Assert.Equal(highText, Text("TextHighScore"));
        Assert.Equal(expectedStored, _s.World.Preferences.ReadFloat("DrunkHighScore"));
        Assert.Equal(99f, _s.World.Preferences.ReadFloat("DefaultHighScore"));
    }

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

        _s.Controller.Pause(false);
        Assert.Equal(0f, _s.World.Clock.Scale);
        Assert.False(_s.Controller.pauseCanvas.Object.ActiveSelf);
    }

    [Fact]
    public void Restart_reloads_the_scene_and_leaves_the_time_scale()
    {
        _s.Build();
        _s.World.Scenes.Register("Here", _ => { });
        _s.World.Scenes.LoadNow("Here");
        _s.Build();
        _s.World.Clock.Scale = 0;
        _s.Controller.Object.Send("Restart");
        int before = _s.World.Scenes.LoadCount;
        _s.Step();
        Assert.Equal(before + 1, _s.World.Scenes.LoadCount);
        Assert.Equal("Here", _s.World.Scenes.ActiveName);
        Assert.Equal(0f, _s.World.Clock.Scale);
    }
}
