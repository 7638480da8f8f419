/*
 * These tests build a ServiceWorld with a few "ads." settings, step it through simulated time and
 * check what the house ads then show, mute, record and grant. The settings shrink load delays,
 * countdowns and video lengths to a few seconds, and the Run calls stop just before or just after
 * such a moment, so the lengths in each test belong together. Results are read from the recorded
 * "Ads" events, the listener volume, the offer and item objects and the calls a Listener collects.
 * BlorpManager.GrantedRewards and Clock.Scale are static, so they are shared beyond a single
 * ServiceWorld.
 */
using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Services.Tests;

/// <summary>The advertising glue on the house ads, driven frame by frame through the engine.</summary>
public sealed class AdvertisingTests
{
    /// <summary>
    /// Looks for one "Ads" event that carries the kind of ad as parameter name and the outcome as
    /// its value, such as "video" with "Clicks". The cast expects a string, so an event holding
    /// another type under that name throws instead of being passed over.
    /// </summary>
    static bool Has(ServiceWorld w, string type, string value) => w.Events("Ads").Any(e => e.Parameters.TryGetValue(type, out var v) && (string)v == value);

    /// <summary>
    /// The death starts a wait of one second: after 0.9 s nothing may show, and after 0.9 + 0.15 =
    /// 1.05 s the ad must be up.
    /// </summary>
    [Fact]
    public void A_death_is_followed_one_second_later_by_an_interstitial_that_mutes_until_closed()
    {
        using var w = new ServiceWorld(("ads.interstitialCountdown", "2")).Build();
        // Something must be selected beforehand, or the later check that the ad cleared the
        // selection would prove nothing.
        w.World.Ui.Select(new SceneObject("MenuButton").Add<UiButton>());
        w.Run(1f);
        Assert.True(w.HouseAds.CanShow(AdType.Interstitial));
        w.StartAndDie();
        w.Run(0.9f);
        Assert.False(w.HouseAds.IsShowing);
        Assert.Equal(1f, w.World.Audio.ListenerVolume);
        w.Run(0.15f);
        Assert.True(w.HouseAds.IsShowing);
        Assert.Equal(0f, w.World.Audio.ListenerVolume);
        Assert.True(Has(w, "interstitial", "Impressions"));
        // Together with the line above, this shows that the impression is the one "Ads" event so
        // far; loading the ad recorded none.
        Assert.Single(w.Events("Ads"));
        Assert.Null(w.World.Ui.Selected);

        // The close button comes only after the countdown; until then closing is refused.
        Assert.Null(w.HouseAds.CloseButton);
        // Close reports a refusal by returning false, and the ad stays up. The 2.1 s that follow
        // outlast the countdown of 2 s, after which the button exists and holds the selection.
        Assert.False(w.HouseAds.Close());
        w.Run(2.1f);
        var close = w.HouseAds.CloseButton;
        Assert.NotNull(close);
        Assert.Same(close, w.World.Ui.Selected);
        close!.Click();
        Assert.False(w.HouseAds.IsShowing);
        Assert.Equal(1f, w.World.Audio.ListenerVolume);
        // Closing ends the showing and the muting at once, but the screen is only checked as gone
        // after one more frame.
        w.Step();
        Assert.Null(w.HouseAds.Screen);
    }

    /// <summary>
    /// The ad opens 1 s after the death, so the first Submit comes about 0.1 s into its countdown
    /// of 2 s and must do nothing. After 2 s more the countdown is over and the same key closes the
    /// ad.
    /// </summary>
    [Fact]
    public void Keys_reach_the_ad_alone_and_close_it_once_its_countdown_is_over()
    {
        using var w = new ServiceWorld(("ads.interstitialCountdown", "2")).Build();
        int menuPresses = 0;
        var menu = new SceneObject("MenuPanel");
        menu.Add<Canvas>();
        menu.Add<UiPanel>();
        // Counts presses that get through to the menu underneath. It must stay at zero even for
        // the key press that closes the ad.
        new SceneObject("Button", menu.Transform).Add<UiButton>().Clicked += () => menuPresses++;
        w.Run(1f);
        w.StartAndDie();
        w.Run(1.1f);
        Assert.True(w.HouseAds.IsShowing);
        Submit(w);
        Assert.True(w.HouseAds.IsShowing);
        Assert.Equal(0, menuPresses);
        w.Run(2f);
        Submit(w);
        Assert.False(w.HouseAds.IsShowing);
        Assert.Equal(0, menuPresses);
    }

    /// <summary>
    /// Plays one full key press. Press and release each get a frame of their own, so that the game
    /// sees the key go down and up, and a second call counts as a new press.
    /// </summary>
    static void Submit(ServiceWorld w)
    {
        w.World.Input.Press("Submit");
        w.Step();
        w.World.Input.Release("Submit");
        w.Step();
    }

    /// <summary>
    /// The wait runs on scaled time: 0.5 s before the pause and 0.4 s after it make 0.9 s, still
    /// too early, and another 0.2 s makes 1.1 s. The 5 s stepped at scale 0 must add nothing.
    /// </summary>
    [Fact]
    public void An_interstitial_asked_for_just_before_a_pause_waits_for_the_rest_of_its_second()
    {
        using var w = new ServiceWorld().Build();
        w.Run(1f);
        w.StartAndDie();
        w.Run(0.5f);
        Clock.Scale = 0f;
        w.Run(5f);
        Assert.False(w.HouseAds.IsShowing);
        Clock.Scale = 1f;
        w.Run(0.4f);
        Assert.False(w.HouseAds.IsShowing);
        w.Run(0.2f);
        Assert.True(w.HouseAds.IsShowing);
    }

    /// <summary>
    /// A load delay of 30 s is far longer than the test runs, so no interstitial is ready when the
    /// second after the death is over. The empty event list shows that the skip is not recorded as
    /// a failure either.
    /// </summary>
    [Fact]
    public void An_interstitial_that_is_not_ready_is_skipped_silently()
    {
        using var w = new ServiceWorld(("ads.loadDelay", "30")).Build();
        w.Step(2);
        w.StartAndDie();
        w.Run(2f);
        Assert.False(w.HouseAds.IsShowing);
        Assert.Empty(w.Events("Ads"));
    }

    /// <summary>
    /// With a load delay of 1 s, both offers are hidden after the first frame and visible after a
    /// further 1.1 s, without any call from the test.
    /// </summary>
    [Fact]
    public void Offers_are_hidden_while_no_video_is_ready_and_shown_when_one_loads()
    {
        using var w = new ServiceWorld(("ads.loadDelay", "1")).Build();
        w.Step();
        Assert.False(w.Offers[0].ActiveSelf);
        Assert.False(w.Offers[1].ActiveSelf);
        w.Run(1.1f);
        Assert.True(w.Offers[0].ActiveSelf);
        Assert.True(w.Offers[1].ActiveSelf);
    }

    /// <summary>
    /// The argument 2 stands for Background2 and for the second item, which has index 1. The reward
    /// arrives when the 3 s are over, before the ad is closed, while the sound returns only with
    /// the click on the close button.
    /// </summary>
    [Fact]
    public void A_video_watched_to_the_end_grants_the_reward_asked_for()
    {
        using var w = new ServiceWorld(("ads.videoLength", "3")).Build();
        w.Run(1f);
        w.Ads.ShopV4VC(2);
        Assert.Equal(Reward.Background2, w.Manager.Reward);
        Assert.True(w.HouseAds.IsShowing);
        Assert.Equal(0f, w.World.Audio.ListenerVolume);
        Assert.False(w.Offers[0].ActiveSelf);
        Assert.True(Has(w, "video", "Impressions"));
        w.Run(3.1f);
        Assert.True(w.Items[1].ActiveSelf);
        Assert.False(w.Items[0].ActiveSelf);
        Assert.Equal([Reward.Background2], BlorpManager.GrantedRewards);
        w.HouseAds.CloseButton!.Click();
        Assert.Equal(1f, w.World.Audio.ListenerVolume);
    }

    /// <summary>
    /// The video is closed after 1 s of 3. The 5 s that follow run well past the moment it would
    /// have ended, so a reward granted late would be caught too.
    /// </summary>
    [Fact]
    public void A_video_closed_early_grants_nothing_and_keeps_the_reward_pending()
    {
        using var w = new ServiceWorld(("ads.videoLength", "3")).Build();
        w.Run(1f);
        w.Ads.ShopV4VC(2);
        w.Run(1f);
        w.HouseAds.CloseButton!.Click();
        w.Run(5f);
        Assert.False(w.Items[1].ActiveSelf);
        Assert.Empty(BlorpManager.GrantedRewards);
        Assert.Equal(Reward.Background2, w.Manager.Reward);
        Assert.Equal(1f, w.World.Audio.ListenerVolume);
    }

    [Fact]
    public void A_tap_on_an_ad_counts_as_a_click_and_opens_its_address()
    {
        using var w = new ServiceWorld(("ads.clickUrl", "https://example.org/prismhop")).Build();
        w.Run(1f);
        w.Ads.ShopV4VC(1);
        w.HouseAds.Screen!.Transform.Descendant("Poster")!.Object.Get<UiButton>()!.Click();
        Assert.True(Has(w, "video", "Clicks"));
        Assert.Equal(["https://example.org/prismhop"], w.Opener.Opened);
    }

    /// <summary>
    /// Each kind fails at about 1 s and again at about 2 s, as a failed load starts the next one
    /// with the same delay. Stopping at 1.05 s and 2.1 s catches one round and then two, hence
    /// exactly double the number of events.
    /// </summary>
    [Theory]
    [InlineData("ads.fill", "0")]
    [InlineData("ads.failLoads", "true")]
    public void Loads_that_find_no_ad_report_failures_for_both_kinds_and_try_again(string key, string value)
    {
        using var w = new ServiceWorld((key, value), ("ads.loadDelay", "1")).Build();
        w.Run(1.05f);
        Assert.True(Has(w, "interstitial", "Failed"));
        Assert.True(Has(w, "video", "Failed"));
        int failures = w.Events("Ads").Count;
        w.Run(1.05f);
        Assert.Equal(failures * 2, w.Events("Ads").Count);
        Assert.False(w.HouseAds.CanShow(AdType.RewardedVideo, AdManager.V4VC_Placement));
    }

    /// <summary>
    /// The listener is set only after the ad has had time to load, so the failed show is the single
    /// call it hears.
    /// </summary>
    [Fact]
    public void A_show_that_fails_is_reported_to_the_listener_and_nothing_is_muted()
    {
        using var w = new ServiceWorld(("ads.failShows", "true")).Build();
        var heard = new Listener();
        w.Run(1f);
        w.HouseAds.SetRewardedVideoListener(heard);
        Assert.False(w.HouseAds.Show(AdType.RewardedVideo, "v4vc"));
        Assert.Equal(["show failed"], heard.Calls);
        Assert.Equal(1f, w.World.Audio.ListenerVolume);
    }

    /// <summary>
    /// The ad is loaded at 0.5 s, expires 2 s later at 2.5 s and is loaded again at 3 s. The checks
    /// at about 2.6 s and 3.15 s fall just after the last two of these.
    /// </summary>
    [Fact]
    public void A_ready_ad_expires_after_its_time_and_loads_again()
    {
        using var w = new ServiceWorld(("ads.expireAfter", "2"), ("ads.loadDelay", "0.5")).Build();
        var heard = new Listener();
        w.Step();
        w.HouseAds.SetRewardedVideoListener(heard);
        w.Run(2.6f);
        Assert.Equal(["loaded", "expired"], heard.Calls);
        w.Run(0.55f);
        Assert.Equal(["loaded", "expired", "loaded"], heard.Calls);
    }

    /// <summary>
    /// Turns each callback into a short word in one list, so that a test can compare which calls
    /// came and in what order. Closing also notes the flag, as "closed True" or "closed False".
    /// </summary>
    sealed class Listener : IRewardedVideoAdListener
    {
        public readonly List<string> Calls = [];

        public void OnRewardedVideoLoaded(bool isPrecache) => Calls.Add("loaded");

        public void OnRewardedVideoFailedToLoad() => Calls.Add("failed");

        public void OnRewardedVideoShown() => Calls.Add("shown");

        public void OnRewardedVideoShowFailed() => Calls.Add("show failed");

        public void OnRewardedVideoClicked() => Calls.Add("clicked");

        public void OnRewardedVideoFinished(double amount, string name) => Calls.Add("finished");

        public void OnRewardedVideoClosed(bool finished) => Calls.Add("closed " + finished);

        public void OnRewardedVideoExpired() => Calls.Add("expired");
    }

    [Fact]
    public void Without_remote_values_the_switch_is_off_and_the_banner_is_still_asked_for_with_an_empty_address()
    {
        using var w = new ServiceWorld();
        // Switch and banner address both start with other values than the expected ones, so the
        // checks show that the completed configuration has overwritten them.
        BlorpMasterRace.BlorpEnabled = true;
        w.Build(bannerUrl: "http://127.0.0.1:9/banner");
        w.Settle();
        Assert.False(BlorpMasterRace.BlorpEnabled);
        Assert.Equal("", w.Proxy.Url);
        Assert.Contains(w.Infos, m => m.Contains("no server address", StringComparison.Ordinal));
    }

    /// <summary>
    /// One upper-case variant and one of 47 characters must be refused. The first works only
    /// because the key contains at least one letter; digits alone would not change.
    /// </summary>
    [Fact]
    public void The_application_key_is_48_lower_case_hex_characters()
    {
        Assert.True(HouseAds.IsAppKey(AdManager.appKey));
        Assert.False(HouseAds.IsAppKey(AdManager.appKey.ToUpperInvariant()));
        Assert.False(HouseAds.IsAppKey(AdManager.appKey[1..]));
    }
}
