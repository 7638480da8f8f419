namespace Prismhop.Services;

/// <summary>Kinds of advertisement; combined when the SDK is initialised.</summary>
[Flags]
public enum AdType
{
    None = 0,
    Interstitial = 1,
    RewardedVideo = 2,
}

/// <summary>What the advertising SDK tells about interstitials, on the main thread.</summary>
public interface IInterstitialAdListener
{
    void OnInterstitialLoaded(bool isPrecache);

    void OnInterstitialFailedToLoad();

    void OnInterstitialShown();

    void OnInterstitialShowFailed();

    void OnInterstitialClicked();

    void OnInterstitialClosed();

    void OnInterstitialExpired();
}

/// <summary>What the advertising SDK tells about rewarded videos, on the main thread.</summary>
public interface IRewardedVideoAdListener
{
    void OnRewardedVideoLoaded(bool isPrecache);

    void OnRewardedVideoFailedToLoad();

    void OnRewardedVideoShown();

    void OnRewardedVideoShowFailed();

    void OnRewardedVideoClicked();

    void OnRewardedVideoFinished(double amount, string name);

    void OnRewardedVideoClosed(bool finished);

    void OnRewardedVideoExpired();
}

/// <summary>The advertising SDK as the game uses it.</summary>
public interface IAdvertising
{
    void DisableLocationPermissionCheck();

    /// <summary>Starts loading the given kinds of ad; a second call with the same key and kinds changes nothing.</summary>
    void Initialize(string appKey, AdType types);

    void SetInterstitialListener(IInterstitialAdListener? listener);

    void SetRewardedVideoListener(IRewardedVideoAdListener? listener);

    bool CanShow(AdType type);

    bool CanShow(AdType type, string placement);

    /// <summary>Shows a loaded ad; false (and nothing shown) when none is ready.</summary>
    bool Show(AdType type);

    bool Show(AdType type, string placement);

    /// <summary>Whether an ad covers the game now.</summary>
    bool IsShowing { get; }
}
