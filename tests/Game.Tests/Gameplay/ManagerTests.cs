/*
 * Checks the manager that starts runs: what each mode sets up, which music it picks, how rewards
 * unlock items and how the score is stored. Tests build a small scene, set the manager's fields,
 * call one of its methods and read the result from the scene objects. The last track and the
 * granted rewards are static state of BlorpManager, so they outlive a single manager.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Game.Tests.Gameplay;

public sealed class ManagerTests : IDisposable
{
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The view angle doesn't simply follow gravity: Drunk also pulls upwards, with 10, yet leaves
    /// camera and ball unturned.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Default, 0f, -15f, 0f)]
    [InlineData(GameMode.Reverse, 0f, 15f, 180f)]
    [InlineData(GameMode.Drunk, 0f, 10f, 0f)]
    [InlineData(GameMode.BrainFuck, 0f, -15f, 0f)]
    public void Each_mode_sets_gravity_and_only_Reverse_turns_the_view(GameMode mode, float gx, float gy, float cameraAngle)
    {
        _s.Build();
        _s.Start(mode);
        Assert.Equal(new Vector2(gx, gy), _s.World.Physics2D.Gravity);
        Assert.Equal(cameraAngle, _s.Camera.Transform.EulerAngles.Z, 2);
        Assert.Equal(cameraAngle, _s.Ball.Transform.EulerAngles.Z, 2);
        // Every start swaps the menu for the game's interface and switches the player on.
        Assert.True(_s.Manager.GameUI!.ActiveSelf);
        Assert.False(_s.Manager.MenuUI!.ActiveSelf);
        Assert.True(_s.Manager.Player!.ActiveSelf);
    }

    [Fact]
    public void A_mode_outside_the_four_keeps_gravity_and_is_reported_by_number()
    {
        _s.Build();
        Analytics.ClearRecent();
        // A gravity no mode uses, so any mode's setting would show up.
        _s.World.Physics2D.Gravity = new Vector2(1, 2);
        _s.Start((GameMode)5);
        Assert.Equal(new Vector2(1, 2), _s.World.Physics2D.Gravity);
        // The list was cleared before the start, so its last event comes from this test. An enum
        // value without a name prints as its number, here "5".
        var e = Analytics.Recent[^1];
        Assert.Equal("GameMode", e.Name);
        Assert.Equal("5", e.Parameters["mode"]);
        Assert.True(_s.Manager.Player!.ActiveSelf);
    }

    [Fact]
    public void The_music_never_repeats_between_runs_and_a_single_track_still_plays()
    {
        var a = new AudioClip("a", new float[10], 1, 10);
        var b = new AudioClip("b", new float[10], 1, 10);
        AudioClip? last = null;
        // With two tracks a free choice would soon repeat, so thirty picks in a row show that the
        // last one is left out.
        for (int i = 0; i < 30; i++)
        {
            var pick = BlorpManager.PickMusic([a, b], last);
            Assert.NotSame(last, pick);
            last = pick;
        }
        // Leaving out the last track would leave nothing to choose from here, so the only one is
        // returned again.
        Assert.Same(a, BlorpManager.PickMusic([a], a));
    }

    (AdButtons Entry, SceneObject Ad, SceneObject Item) Offer(Reward reward)
    {
        var ad = new SceneObject("Ad" + reward);
        var item = new SceneObject("Item" + reward);
        item.SetActive(false);
        return (new AdButtons { RewardType = reward, AdObject = ad, ItemObject = item }, ad, item);
    }

    [Fact]
    public void Rewards_unlock_their_item_and_are_remembered_twice_if_granted_twice()
    {
        _s.Build();
        var (entry, ad, item) = Offer(Reward.Background);
        _s.Manager.AdButtons = [entry];
        _s.Manager.Reward = Reward.None;
        _s.Manager.SetReward();
        // A pending reward of None grants nothing and isn't recorded.
        Assert.Empty(BlorpManager.GrantedRewards);
        _s.Manager.Reward = Reward.Background;
        // Nothing filters out a repeated grant: the second call adds the reward to the list again.
        _s.Manager.SetReward();
        _s.Manager.SetReward();
        Assert.True(item.ActiveSelf);
        Assert.Equal([Reward.Background, Reward.Background], BlorpManager.GrantedRewards);
        // Hides the item by hand, so that only the remembered reward can bring it back.
        // SetAdButtons then shows the item and takes its offer away.
        item.SetActive(false);
        _s.Manager.SetAdButtons(false);
        Assert.True(item.ActiveSelf);
        Assert.False(ad.ActiveSelf);
    }

    [Fact]
    public void An_offer_for_the_pending_reward_is_left_alone_while_offers_show()
    {
        _s.Build();
        var (entry, ad, _) = Offer(Reward.Background2);
        var shop = new SceneObject("Shop");
        _s.Manager.AdButtons = [entry];
        _s.Manager.ShopBtn = shop;
        _s.Manager.SetAdButtons(false);
        Assert.False(ad.ActiveSelf);
        Assert.False(shop.ActiveSelf);
        // With this entry's reward pending, showing the offers skips its ad, which keeps the
        // hidden state from the call before, while the shop button does come back.
        _s.Manager.Reward = Reward.Background2;
        _s.Manager.SetAdButtons(true);
        Assert.False(ad.ActiveSelf);
        Assert.True(shop.ActiveSelf);
    }

    [Fact]
    public void The_score_is_never_held_in_plain_form()
    {
        _s.Build();
        // A number unlikely to turn up by chance in another int field, which would make the search
        // below fail wrongly.
        _s.Manager.Score = 123456;
        // No field of the manager holds the plain number: it lives only behind the mask.
        var fields = typeof(BlorpManager).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        var masked = fields.Single(f => f.FieldType == typeof(MaskedInt));
        Assert.DoesNotContain(fields, f => f.FieldType == typeof(int) && (int)f.GetValue(_s.Manager)! == 123456);
        // Reflection gives a boxed copy of the struct. It has to decode to the score, while none
        // of its own private int fields may equal it.
        var raw = (MaskedInt)masked.GetValue(_s.Manager)!;
        Assert.Equal(123456, raw.Value);
        Assert.False(raw.IsTampered);
        var inside = typeof(MaskedInt).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        Assert.DoesNotContain(inside, f => f.FieldType == typeof(int) && (int)f.GetValue(raw)! == 123456);
    }

    [Fact]
    public void The_masked_score_reads_back_what_was_written()
    {
        _s.Build();
        // Zero, both signs and both ends of the int range, where a mask built on arithmetic could
        // overflow or lose the sign.
        foreach (var v in new[] { 0, 1, -1, int.MaxValue, int.MinValue, 123456 })
        {
            _s.Manager.Score = v;
            Assert.Equal(v, _s.Manager.Score);
        }
        // The conversions to and from int also work on a value that doesn't belong to a manager.
        MaskedInt m = 42;
        Assert.Equal(42, (int)m);
        Assert.False(m.IsTampered);
    }

    [Theory]
    [InlineData(GameMode.BrainFuck, true)]
    [InlineData(GameMode.Default, false)]
    [InlineData(GameMode.Drunk, false)]
    [InlineData(GameMode.Reverse, false)]
    public void Only_BrainFuck_switches_on_the_colour_words(GameMode mode, bool shown)
    {
        var words = new SceneObject("ColorWords");
        // Hidden beforehand, so that only the start of a run can switch the words on.
        words.SetActive(false);
        _s.Build(s => s.Manager.ColorText = words);
        _s.Start(mode);
        Assert.Equal(shown, words.ActiveSelf);
    }

    [Fact]
    public void A_run_stops_the_menu_music_and_plays_a_track_on_the_sampler_source()
    {
        var a = new AudioClip("a", new float[44100], 1, 44100);
        var b = new AudioClip("b", new float[44100], 1, 44100);
        SoundSource? menu = null;
        SoundSource? sampler = null;
        _s.Build(s =>
        {
            // The menu music is a source on the manager's own object, while the run's track plays
            // on a separate object handed over as SamplerSource.
            menu = s.Manager.Object.Add<SoundSource>(m => m.Clip = a);
            sampler = new SceneObject("Sampler").Add<SoundSource>();
            s.Manager.SamplerSource = sampler;
            s.Manager.Music = [a, b];
        });
        menu!.Play();
        Assert.True(menu.IsPlaying);
        _s.Start(GameMode.Default);
        Assert.False(menu.IsPlaying);
        Assert.True(sampler!.IsPlaying);
        // The track is picked at random, so either of the two is right.
        Assert.Contains(sampler.Clip, new[] { a, b });
    }

    [Fact]
    public void Runs_in_a_row_never_start_with_the_same_track_also_across_new_scenes()
    {
        var tracks = Enumerable.Range(0, 3).Select(i => new AudioClip("t" + i, new float[441], 1, 44100)).ToArray();
        var picked = new List<AudioClip>();
        for (int run = 0; run < 30; run++)
        {
            // A new scene each run, as a restart gives: only the stored last track carries over.
            var sampler = new SceneObject("Sampler" + run).Add<SoundSource>();
            var manager = new SceneObject("Manager" + run).Add<BlorpManager>(m =>
            {
                m.SamplerSource = sampler;
                m.Music = tracks;
            });
            manager.SetGameMode((int)GameMode.Default);
            picked.Add(sampler.Clip!);
            // Destroyed and stepped before the next round, so the old manager is gone when the new
            // one starts its run.
            manager.Object.Destroy();
            _s.Step();
        }
        for (int i = 1; i < picked.Count; i++) Assert.NotSame(picked[i - 1], picked[i]);
        // All three tracks come up: the choice is not a fixed rotation of two.
        Assert.Equal(3, picked.Distinct().Count());
    }

    [Fact]
    public void Without_a_sampler_source_or_music_a_run_still_starts()
    {
        // Music is given but no sampler source is set here, so there is nothing to play it on. The
        // start must still reach the player and log no error.
        _s.Build(s => s.Manager.Music = [new AudioClip("a", new float[10], 1, 10)]);
        _s.Start(GameMode.Default);
        Assert.True(_s.Manager.Player!.ActiveSelf);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void An_offer_whose_item_shows_is_left_as_it_is()
    {
        _s.Build();
        var (entry, ad, item) = Offer(Reward.Background);
        // An item that is already showing makes SetAdButtons pass over the entry, so even a call
        // that hides offers leaves the ad visible.
        item.SetActive(true);
        _s.Manager.AdButtons = [entry];
        _s.Manager.SetAdButtons(false);
        Assert.True(ad.ActiveSelf);
        Assert.True(item.ActiveSelf);
    }

    /// <summary>
    /// Two entries share one reward. The search stops at the first match, so the second item stays
    /// hidden and the grant is recorded once.
    /// </summary>
    [Fact]
    public void A_reward_is_granted_through_its_first_entry_only()
    {
        _s.Build();
        var (first, _, firstItem) = Offer(Reward.Background);
        var (second, _, secondItem) = Offer(Reward.Background);
        _s.Manager.AdButtons = [first, second];
        _s.Manager.Reward = Reward.Background;
        _s.Manager.SetReward();
        Assert.True(firstItem.ActiveSelf);
        Assert.False(secondItem.ActiveSelf);
        Assert.Equal([Reward.Background], BlorpManager.GrantedRewards);
    }

    [Fact]
    public void A_random_effect_switches_on_one_of_the_scenes_effects()
    {
        _s.Build();
        var effect = new SceneObject("Boom");
        effect.SetActive(false);
        // With a single effect in the list the random choice has only one possible outcome.
        _s.Manager.Effects = [effect];
        _s.Manager.ShowRandomEffect();
        Assert.True(effect.ActiveSelf);
    }
}
