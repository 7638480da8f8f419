/*
 * Plays the real game through GameKeys and checks that blocks, ball, switchers and word chips show
 * the pattern belonging to their colour. The setting is turned on either through the menu or by
 * writing the preference before the game is set up, and one test flips it in mid-run. Expected
 * patterns come from the running controller's colour list, so the helpers work only once a game
 * scene with a controller is up.
 */
using Prismhop.Engine;
using Prismhop.Game.Content;
using Prismhop.Game.Tests.Gameplay;
using PrismhopGame;

namespace Prismhop.Game.Tests.Menus;

/// <summary>The colour-blind mode in the real game: its switch in the menu, and a pattern per colour on everything the ball must match.</summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class ColourPatternTests
{
    /// <summary>
    /// Read afresh on each use, because the list belongs to the controller of the current world and
    /// its order decides what an index means.
    /// </summary>
    static Colour[] Colours => Lookup.First<PHGGameController>()!.colorList;

    static int PatternOf(int colourIndex) => ColourPatterns.Of(Colours[colourIndex]);

    /// <summary>
    /// Takes only active components, and drops those whose object has no PatternedView. An empty
    /// result would satisfy Assert.All, so tests check for NotEmpty first.
    /// </summary>
    static IEnumerable<PatternedView> Live<T>() where T : Component =>
        Lookup.All<T>().Where(c => c.IsActive).Select(c => c.Object.Get<PatternedView>()).OfType<PatternedView>();

    [Fact]
    public void The_menu_switch_is_off_at_first_and_turns_the_patterns_on_for_the_next_run_and_stores_it()
    {
        // No mode is given, so the test goes through the menus by key, as a player would.
        var g = new GameKeys(null);
        g.Run(0.5);
        g.Key(Key.Enter);
        g.Until(() => g.World.Scenes.ActiveName == GameScenes.Game, 1, "the game scene");
        g.Step();
        var label = g.Named("PatternsButton").Transform.Descendant("Label")!.Object.Get<UiText>()!;
        Assert.Equal("PATTERNS OFF", label.Text);
        // The fallback of -1 shows that nothing is stored yet; a stored "off" would read
        // differently.
        Assert.Equal(-1, g.World.Preferences.ReadInt(ColourPatterns.PreferenceKey, -1));

        g.Key(Key.Up);
        Assert.Equal("PatternsButton", g.Selected);
        g.Run(0.5);
        g.Key(Key.Enter);
        Assert.Equal("PATTERNS ON", label.Text);
        Assert.Equal(1, g.World.Preferences.ReadInt(ColourPatterns.PreferenceKey, -1));

        g.Key(Key.Down);
        Assert.Equal("ModeCLASSIC", g.Selected);
        g.Key(Key.Enter);
        g.Run(1.5);
        // Blocks without a sprite of their own are left out, as they have no picture to put a
        // pattern on.
        var blocks = Lookup.All<PHGBlock>().Where(b => b.IsActive && b.Object.Get<SpriteView>() is not null).ToList();
        Assert.NotEmpty(blocks);
        foreach (var block in blocks)
        {
            var view = block.Object.Get<PatternedView>();
            Assert.NotNull(view);
            Assert.Equal(PatternOf(block.colorIndex), view.Pattern);
        }
        // Four colours, four patterns: no two colour indices share one.
        Assert.Equal([0, 1, 2, 3], Enumerable.Range(0, 4).Select(PatternOf).Order());
        var ball = PHGPlayer.instance;
        Assert.Equal(PatternOf(ball.colorIndex), ball.coloredObject!.Object.Get<PatternedView>()!.Pattern);
    }

    [Fact]
    public void With_the_setting_off_nothing_carries_ink()
    {
        var g = new GameKeys(GameMode.Default);
        g.Run(2);
        Assert.NotEmpty(Live<PHGBlock>());
        Assert.All(Live<PHGBlock>(), v => Assert.Null(v.Ink));
        // A single sprite view on each block shows that no second one was added to draw ink.
        Assert.All(Live<PHGBlock>(), v => Assert.Single(v.Object.GetAll<SpriteView>()));
    }

    [Fact]
    public void Switching_the_mode_during_a_run_shows_and_hides_the_inks_on_the_next_frame()
    {
        var g = new GameKeys(GameMode.Default, before: w => w.Preferences.WriteInt(ColourPatterns.PreferenceKey, 1));
        g.Run(1.5);
        Assert.NotEmpty(Live<PHGBlock>());
        Assert.All(Live<PHGBlock>(), v => Assert.NotNull(v.Ink));

        // Set during play, with no new run: one step must be enough for the live blocks to follow.
        ColourPatterns.Set(false);
        g.Step();
        Assert.All(Live<PHGBlock>(), v => Assert.Null(v.Ink));

        ColourPatterns.Set(true);
        g.Step();
        Assert.All(Live<PHGBlock>(), v => Assert.Equal(PatternOf(v.Object.Get<PHGBlock>()!.colorIndex), v.Pattern));
    }

    [Fact]
    public void The_ball_and_the_switchers_carry_the_pattern_of_the_colour_they_show_as_it_changes()
    {
        var g = new GameKeys(GameMode.Default, before: w => w.Preferences.WriteInt(ColourPatterns.PreferenceKey, 1));
        g.Run(1.5);
        var switcher = Lookup.All<PHGColorBall>().First(s => s.IsActive);
        var centre = switcher.Object.Get<PatternedView>()!;
        var seen = new HashSet<int>();
        // The switcher cycles its colours; its centre's pattern follows on the same frame.
        for (int f = 0; f < 150; f++)
        {
            g.Step();
            Assert.Equal(PatternOf(switcher.colorIndex), centre.Pattern);
            seen.Add(centre.Pattern);
        }
        Assert.Equal(4, seen.Count);
        // The pie shows each colour the switcher offers, each with its own pattern.
        var pie = switcher.Object.GetAllInChildren<PatternedView>().Where(v => v.Object != switcher.Object).Select(v => v.Pattern).ToList();
        Assert.Equal(switcher.possibleColors.Select(PatternOf).Order(), pie.Order());

        // The ball takes a new colour by the switcher's message, and its pattern with it.
        var ball = PHGPlayer.instance;
        for (int k = 0; k < 6; k++)
        {
            // The message carries the colour indices the ball may take. The pick can repeat, so it
            // is sent six times.
            ball.Object.Send("RandomMeme", new[] { 0, 1, 2, 3 });
            g.Step();
            Assert.Equal(PatternOf(ball.colorIndex), ball.coloredObject!.Object.Get<PatternedView>()!.Pattern);
        }
    }

    [Fact]
    public void The_brainfuck_word_shows_chips_with_the_pattern_of_the_colour_it_names_painted_like_the_word()
    {
        var g = new GameKeys(GameMode.BrainFuck, before: w => w.Preferences.WriteInt(ColourPatterns.PreferenceKey, 1));
        g.Run(1.5);
        var word = Lookup.First<CustomColorChange>()!;
        var text = word.Object.Get<UiText>()!;
        var chips = word.Object.Transform.Children.Select(c => c.Object.Get<UiImage>()).OfType<UiImage>().ToList();
        Assert.Equal(2, chips.Count);
        var named = new HashSet<int>();
        for (int f = 0; f < 300; f++)
        {
            g.Step();
            // No word is showing on such a frame, so there is nothing to compare the chips with.
            if (text.Text.Length == 0) continue;
            // The pattern follows the colour the word names, not the one it is painted in; the
            // chip's tint follows the paint. The word "RED" painted blue thus has blue chips with
            // red's pattern.
            int pattern = ColourPatterns.Of(word.Colors[word.ShownIndex].ColorValue);
            named.Add(pattern);
            foreach (var chip in chips)
            {
                Assert.True(chip.Object.ActiveInHierarchy);
                Assert.Same(WordChips.Chip(pattern), chip.Sprite);
                Assert.Equal(text.Colour.WithAlpha(1f), chip.Colour);
            }
        }
        Assert.True(named.Count >= 2, "the word should change in five seconds");
    }
}
