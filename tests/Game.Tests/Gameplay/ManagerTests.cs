using System.Numerics;
using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Game.Tests.Gameplay;

public sealed class ManagerTests : IDisposable
{
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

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
        Assert.True(_s.Manager.GameUI!.ActiveSelf);
        Assert.False(_s.Manager.MenuUI!.ActiveSelf);
        Assert.True(_s.Manager.Player!.ActiveSelf);
    }

    [Fact]
    public void A_mode_outside_the_four_keeps_gravity_and_is_reported_by_number()
    {
        _s.Build();
        Analytics.ClearRecent();
        _s.World.Physics2D.Gravity = new Vector2(1, 2);
        _s.Start((GameMode)5);
        Assert.Equal(new Vector2(1, 2), _s.World.Physics2D.Gravity);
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
        for (int i = 0; i < 30; i++)
        {
            var pick = BlorpManager.PickMusic([a, b], last);
            Assert.NotSame(last, pick);
            last = pick;
        }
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
        Assert.Empty(BlorpManager.GrantedRewards);
        _s.Manager.Reward = Reward.Background;
        _s.Manager.SetReward();
        _s.Manager.SetReward();
        Assert.True(item.ActiveSelf);
        Assert.Equal([Reward.Background, Reward.Background], BlorpManager.GrantedRewards);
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
        _s.Manager.Reward = Reward.Background2;
        _s.Manager.SetAdButtons(true);
        Assert.False(ad.ActiveSelf);
        Assert.True(shop.ActiveSelf);
    }

    [Fact]
    public void The_masked_score_reads_back_what_was_written()
    {
        _s.Build();
        foreach (var v in new[] { 0, 1, -1, int.MaxValue, int.MinValue, 123456 })
        {
            _s.Manager.Score = v;
            Assert.Equal(v, _s.Manager.Score);
        }
        MaskedInt m = 42;
        Assert.Equal(42, (int)m);
        Assert.False(m.IsTampered);
    }
}
