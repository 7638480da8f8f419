using System.Reflection;
using Prismhop.Engine;
using Prismhop.Services;

/// <summary>
/// Connects the game to advertising, the remote configuration and the cross-promotion banner: an
/// interstitial a moment after each death, rewarded videos that unlock the overlay's reward items,
/// all sound muted while an ad is on screen, and the "Ads" analytics events.
/// </summary>
public class AdManager : Component, IInterstitialAdListener, IRewardedVideoAdListener
{
    public const string TagAds = "Ads";
    public const string V4VC_Placement = "v4vc";

    /// <summary>The advertising SDK's application key, a setting of the build (the AdvertisingAppKey property).</summary>
    public static readonly string appKey =
        typeof(AdManager).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "AdvertisingAppKey")?.Value ?? "";

    /// <summary>Sent with every remote-configuration fetch as the user's attributes; it has none.</summary>
    public readonly record struct UserAttributes;

    /// <summary>Sent with every remote-configuration fetch as the application's attributes; it has none.</summary>
    public readonly record struct AppAttributes;

    /// <summary>Shows the icon of the promoted game.</summary>
    public UiRawImage? BannerIcon;

    /// <summary>Shows the name of the promoted game.</summary>
    public UiText? BannerLabel;

    public static AdManager Instance { get; private set; } = null!;

    static IAdvertising Ads => ServiceHub.Ads;

    internal static void ResetProcessState() => Instance = null!;

    protected override void OnCreate()
    {
        Instance = this;
        var games = ServiceHub.Games;
        BannerProxy.Config = new BannerConfig(games.StoreId, games.OpenStorePage);
    }

    protected override void OnActivate()
    {
        BannerProxy.BannerUpdated += OnBannerUpdated;
        ServiceHub.RemoteConfig.FetchCompleted += OnConfig;
        ServiceHub.RemoteConfig.FetchConfigs(new UserAttributes(), new AppAttributes());
    }

    protected override void OnDeactivate()
    {
        BannerProxy.BannerUpdated -= OnBannerUpdated;
        ServiceHub.RemoteConfig.FetchCompleted -= OnConfig;
    }

    protected override void OnFirstFrame()
    {
        Ads.DisableLocationPermissionCheck();
        Ads.Initialize(appKey, AdType.Interstitial | AdType.RewardedVideo);
        Ads.SetInterstitialListener(this);
        Ads.SetRewardedVideoListener(this);
        BlorpManager.Instance.SetAdButtons(Ads.CanShow(AdType.RewardedVideo, V4VC_Placement));
    }

    void OnConfig(ConfigResponse response)
    {
        var config = ServiceHub.RemoteConfig;
        BannerProxy.Instance.Url = config.GetString("bannerUrl", "");
        BannerProxy.Instance.CacheBanner();
        BlorpMasterRace.BlorpEnabled = config.GetBool("blorp", false);
    }

    void OnBannerUpdated(Texture icon, string name)
    {
        if (BannerIcon.IsLive()) BannerIcon!.Texture = icon;
        if (BannerLabel.IsLive()) BannerLabel!.Text = (name ?? "").ToUpperInvariant();
    }

    /// <summary>
    /// Shows an interstitial, if one is ready, after <paramref name="delay"/> seconds of scaled game
    /// time. A demo's death asks for none: by then the bot plays the next demo run, which the ad would cover.
    /// </summary>
    public void ShowInterstitial(float delay)
    {
        if (Prismhop.Game.Content.GameSession.Demo) return;
        VantixRuntime.Invoke(() =>
        {
            if (Ads.CanShow(AdType.Interstitial)) Ads.Show(AdType.Interstitial);
        }, delay);
    }

    /// <summary>Records the wanted reward and shows a rewarded video; bound to the reward buttons.</summary>
    public void ShopV4VC(int reward)
    {
        BlorpManager.Instance.Reward = (Reward)reward;
        Ads.Show(AdType.RewardedVideo, V4VC_Placement);
    }

    static void Report(string type, string what) =>
        Analytics.CustomEvent(TagAds, new Dictionary<string, object> { [type] = what });

    // The SDK keeps the listener of the last scene until the next one registers: after a scene
    // load the manager of the old scene may still hear, and its BlorpManager is gone by then.
    static BlorpManager? Manager => BlorpManager.Instance.IsLive() ? BlorpManager.Instance : null;

    public void OnInterstitialLoaded(bool isPrecache)
    {
    }

    public void OnInterstitialFailedToLoad() => Report("interstitial", "Failed");

    public void OnInterstitialShown()
    {
        AudioUtility.Mute();
        Report("interstitial", "Impressions");
    }

    public void OnInterstitialShowFailed()
    {
    }

    public void OnInterstitialClicked() => Report("interstitial", "Clicks");

    public void OnInterstitialClosed() => AudioUtility.UnMute();

    public void OnInterstitialExpired()
    {
    }

    public void OnRewardedVideoLoaded(bool isPrecache) => Manager?.SetAdButtons(true);

    public void OnRewardedVideoFailedToLoad() => Report("video", "Failed");

    public void OnRewardedVideoShown()
    {
        Manager?.SetAdButtons(false);
        AudioUtility.Mute();
        Report("video", "Impressions");
    }

    public void OnRewardedVideoShowFailed()
    {
    }

    public void OnRewardedVideoClicked() => Report("video", "Clicks");

    public void OnRewardedVideoFinished(double amount, string name) => Manager?.SetReward();

    public void OnRewardedVideoClosed(bool finished) => AudioUtility.UnMute();

    public void OnRewardedVideoExpired()
    {
    }
}
