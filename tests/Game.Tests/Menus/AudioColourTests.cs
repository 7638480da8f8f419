/*
 * Checks how music drives the background tint, and how the colour words drive the ball. In the
 * first class, sources of a known level feed an AudioSampler, and a ColorChange turns the summed
 * level into a tint and a blend number on its materials. In the second, a CustomColorChange picks
 * words and paint colours on a timer, and hands each word's colour index to the ball one period
 * later. Both classes step a MenuKit world by fixed frames, so times in seconds become exact frame
 * counts.
 */
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Tests.Menus;

public sealed class AudioColourTests : IDisposable
{
    readonly MenuKit _k = new();
    readonly Colour _low = new(0.1f, 0.2f, 0.3f, 0.4f);
    readonly Colour _high = new(0.9f, 0.8f, 0.7f, 1f);

    public void Dispose() => _k.Dispose();

    /// <summary>A looping source of a constant level (a square wave of that amplitude has that RMS).</summary>
    static SoundSource Source(string name, float level, float volume = 1f, bool mute = false)
    {
        // 4800 samples at 48000 per second last 0.1 s, so the clip must loop to keep sounding
        // through tests of up to two seconds.
        var samples = new float[4800];
        for (int i = 0; i < samples.Length; i++) samples[i] = i % 2 == 0 ? level : -level;
        var clip = new AudioClip(name, samples, 1, 48000);
        return new SceneObject(name).Add<SoundSource>(s =>
        {
            s.Clip = clip;
            s.Loop = true;
            s.Volume = volume;
            s.Mute = mute;
            s.PlayOnActivate = true;
        });
    }

    /// <summary>
    /// The sampler is not handed to the background: ColorChange has to find it by itself, so tests
    /// may drop the result.
    /// </summary>
    AudioSampler Sampler(params SoundSource[] sources) =>
        new SceneObject("Sampler").Add<AudioSampler>(a => a.audioSources = [.. sources]);

    ColorChange Background(Action<ColorChange>? configure = null)
    {
        var o = new SceneObject("Background");
        // Two views with separate materials: the first starts at the low colour, and the second is
        // there to show that the tint is copied to it.
        o.Add<SpriteView>(v => v.Material = new Material("bg", "background-tint") { Colour = _low });
        o.Add<QuadView>(v => v.Material = new Material("bg2", "background-tint"));
        return o.Add<ColorChange>(c =>
        {
            c.lowColor = _low;
            c.highColor = _high;
            configure?.Invoke(c);
        });
    }

    /// <summary>
    /// The sprite's material holds the current tint: tests set it to choose a starting colour and
    /// read it to see the progress.
    /// </summary>
    static Material First(ColorChange c) => c.Object.Get<SpriteView>()!.Material!;

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0.2f, 1f, 0.2f)]
    [InlineData(0f, 1f, 0f)]
    public void The_level_is_the_rms_of_the_latest_output_times_the_volume(float level, float volume, float expected)
    {
        // The output history is already after the volume; the measure takes it once more, as designed.
        var source = Source("music", level, 1f);
        var sampler = Sampler(source);
        // Fills the output history at full volume. The volume changes only afterwards, with no
        // step between, so just the measure's own factor shows: 0.5 × 0.5 = 0.25.
        _k.Step(3);
        source.Volume = volume;
        Assert.Equal(expected, sampler.GetRMS(0), 3);
    }

    [Fact]
    public void A_muted_source_counts_as_silent_and_a_sampler_without_sources_says_so()
    {
        var sampler = Sampler(Source("loud", 0.9f, mute: true));
        _k.Step(3);
        Assert.Equal(0f, sampler.GetRMS(0));
        // The error is expected as soon as the component is added, without a step.
        new SceneObject("Empty").Add<AudioSampler>();
        Assert.Contains("No audio sources attached to AudioSampler", _k.Errors);
    }

    [Fact]
    public void Silence_moves_the_tint_towards_the_low_colour_with_the_low_blend()
    {
        Sampler(Source("quiet", 0f));
        var bg = Background();
        // Starts at the far end, so that the test fails if the tint does not move. After 120
        // frames the remaining gap is far below the three decimals compared.
        First(bg).Colour = _high;
        _k.Step(120);
        var c = First(bg).Colour;
        Assert.Equal(_low.R, c.R, 3);
        Assert.Equal(_low.B, c.B, 3);
        Assert.Equal(_low.A, c.A, 3);
        Assert.Equal(0.6f, First(bg).GetNumber("_Blend"), 5);
        // Every material gets the first one's colour.
        Assert.Equal(c, bg.Object.Get<QuadView>()!.Material!.Colour);
    }

    [Theory]
    // One source at 0.5 under sensitivity 2, and two at 0.3 summing to 1.2: both clamp to t = 1.
    [InlineData(new[] { 0.5f })]
    [InlineData(new[] { 0.3f, 0.3f })]
    public void Loud_music_reaches_the_high_colour_and_the_high_blend(float[] levels)
    {
        Sampler([.. levels.Select((l, i) => Source("s" + i, l))]);
        var bg = Background();
        _k.Step(120);
        Assert.Equal(_high.G, First(bg).Colour.G, 3);
        Assert.Equal(0.8f, First(bg).GetNumber("_Blend"), 4);
    }

    [Fact]
    public void Each_frame_closes_a_sixth_of_the_gap_at_sixty_frames_and_a_long_frame_jumps()
    {
        Sampler(Source("quiet", 0f));
        var bg = Background();
        First(bg).Colour = _high;
        _k.Step();
        // The first step runs before the first every-frame call; from here each frame is measured.
        float before = First(bg).Colour.R;
        _k.Step();
        float after = First(bg).Colour.R;
        // The share closed is ten times the frame time: 10 / 60 is a sixth, so a gap of 0.6
        // shrinks to 0.5 in one frame.
        Assert.Equal((before - _low.R) * 5f / 6f, after - _low.R, 4);
        First(bg).Colour = _high;
        // At 0.1 s that share is 10 × 0.1 = 1, so the whole gap closes at once.
        _k.World.Step(0.1);
        Assert.Equal(_low.R, First(bg).Colour.R, 4);
    }

    [Fact]
    public void While_paused_the_tint_stands_still_but_the_blend_follows_the_level()
    {
        var source = Source("music", 0.25f);
        Sampler(source);
        var bg = Background();
        _k.Step(30);
        // With the clock's scale at zero the scaled frame time is zero, and so is the share of the
        // gap that closes.
        _k.World.Clock.Scale = 0f;
        var frozen = First(bg).Colour;
        // Changing the level during the pause is what separates the two: the blend must drop to
        // its silent value while the tint keeps its colour.
        source.Mute = true;
        _k.Step(5);
        Assert.Equal(frozen, First(bg).Colour);
        Assert.Equal(0.6f, First(bg).GetNumber("_Blend"), 5);
    }

    [Fact]
    public void A_first_source_past_the_start_sums_only_the_sources_that_exist()
    {
        var sampler = Sampler(Source("a", 0.1f), Source("b", 0.2f), Source("c", 0.3f));
        var bg = Background(c => c.audioSource = 1);
        _k.Step(5);
        Assert.Empty(_k.Errors);
        // Starts at index 1, so "a" is left out: (0.2 + 0.3) × 2 = 1.
        Assert.Equal((0.2f + 0.3f) * 2f, bg.Level(), 3);
        // An index past the last source leaves nothing to sum: the level is zero, and there is no
        // exception.
        bg.audioSource = 7;
        Assert.Equal(0f, bg.Level());
        Assert.Equal(3, sampler.audioSources.Count);
    }

    [Fact]
    public void The_per_frame_work_allocates_nothing()
    {
        Sampler(Source("a", 0.3f), Source("b", 0.1f));
        Background();
        _k.Step(10);
        var sampler = AudioSampler.Instance;
        var bg = Lookup.First<ColorChange>()!;
        // One call of each before measuring, so that the cost of a first call is not counted.
        sampler.GetRMS(0);
        bg.Level();
        // A call during which another thread set off a collection is left out.
        long allocated = Prismhop.Testing.AllocationMeter.Bytes(100, _ =>
        {
            sampler.GetRMS(0);
            bg.Level();
        });
        Assert.Equal(0, allocated);
    }
}

public sealed class ColourWordTests : IDisposable
{
    readonly MenuKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// ShownIndex and the ball's colorIndex are positions in this array. Each word has its own
    /// colour, so a painted colour can be traced back to one entry.
    /// </summary>
    static readonly AvailableColors[] RedBlueGreen =
    [
        new() { ColorText = "RED", ColorValue = Colour.Red },
        new() { ColorText = "BLUE", ColorValue = Colour.Blue },
        new() { ColorText = "GREEN", ColorValue = Colour.Green },
    ];

    CustomColorChange Words(AvailableColors[] colors, float rate = 1f)
    {
        var o = new SceneObject("ColorText");
        o.Add<UiText>();
        return o.Add<CustomColorChange>(c =>
        {
            c.Colors = colors;
            c.RepeatRate = rate;
        });
    }

    [Fact]
    public void A_word_never_follows_itself_and_is_never_painted_in_the_colour_it_names()
    {
        var words = Words(RedBlueGreen, 0.1f);
        var text = words.Object.Get<UiText>()!;
        string last = "";
        int changes = 0;
        // 600 frames are ten seconds, so a period of 0.1 s gives about 100 words. The range below
        // leaves room for the start and for rounding to whole frames.
        for (int frame = 0; frame < 600; frame++)
        {
            _k.Step();
            if (text.Text == last) continue;
            changes++;
            last = text.Text;
            var named = RedBlueGreen.First(c => c.ColorText == text.Text).ColorValue;
            Assert.NotEqual(named, text.Colour);
            Assert.Contains(text.Colour, RedBlueGreen.Select(c => c.ColorValue));
        }
        // A change every 0.1 s: had a word repeated, the text would have stood still for a period.
        Assert.InRange(changes, 95, 101);
    }

    [Fact]
    public void One_period_after_a_word_shows_the_ball_takes_its_colour()
    {
        new SceneObject("Manager").Add<BlorpManager>(m => m.Memes = [MenuKit.MakeSprite("a"), MenuKit.MakeSprite("b"), MenuKit.MakeSprite("c")]);
        var ball = new SceneObject("Player").Add<PHGPlayer>();
        var words = Words(RedBlueGreen);
        // The schedules start in the first frame; the first word shows in the frame after.
        _k.Step(2);
        int shown = words.ShownIndex;
        var shownText = words.Object.Get<UiText>()!.Text;
        for (int period = 0; period < 8; period++)
        {
            // No real index is -1, so the ball's taking a colour is seen even when it is the same
            // colour as before.
            ball.colorIndex = -1;
            // Two frames have already run, so 58 + 1 more reach frame 61, one period of 60 frames
            // after the schedules started in frame 1. Each later period is 59 + 1.
            _k.Step(period == 0 ? 58 : 59);
            Assert.Equal(-1, ball.colorIndex);
            _k.Step(1);
            Assert.Equal(shown, ball.colorIndex);
            Assert.Equal(RedBlueGreen[shown].ColorText, shownText);
            // Read only after the check: on this same frame a new word may have appeared, while
            // the ball takes the colour of the previous one.
            shown = words.ShownIndex;
            shownText = words.Object.Get<UiText>()!.Text;
        }
    }

    [Theory]
    // One word; two entries with one word; two words of one colour: the draw ends with what there is.
    [InlineData(new[] { "RED" }, new[] { 0 })]
    [InlineData(new[] { "RED", "RED" }, new[] { 0, 1 })]
    [InlineData(new[] { "RED", "BLUE" }, new[] { 0, 0 })]
    public void The_draw_ends_with_fewer_than_two_words_or_colours(string[] texts, int[] colours)
    {
        Colour[] palette = [Colour.Red, Colour.Blue];
        // The numbers choose from the palette, so { 0, 0 } makes "RED" and "BLUE" both red.
        var entries = texts.Select((t, i) => new AvailableColors { ColorText = t, ColorValue = palette[colours[i]] }).ToArray();
        var words = Words(entries);
        // The draw is random, so it is repeated. A search that insisted on a different word or
        // colour would never return here.
        for (int i = 0; i < 20; i++) Assert.True(words.GetRandomColor(out _, out _));
        Assert.False(Words([]).GetRandomColor(out _, out _));
    }
}
