using System.Collections;
using Prismhop.Engine;
using Prismhop.Services;

/// <summary>
/// The cross-promotion banner: asks the banner server which game to promote, downloads its icon,
/// tells the listeners, shows the banner, and opens the promoted game's store page on a tap. The
/// last banner received stays cached for the whole process.
/// </summary>
public class BannerProxy : Component
{
    public const string Platform = "Android";
    public const string TagBanner = "Banner";
    public const string ConfigMissing = "BannerConfig not set!";

    /// <summary>The banner's container; shown once a banner is ready.</summary>
    public SceneObject? Banner;

    /// <summary>Address of the banner server; the remote configuration sets it.</summary>
    public string Url = "";

    static BannerData? _banner;
    static bool _toldNoAddress;

    public static BannerConfig Config { get; set; }

    public static BannerProxy Instance { get; private set; } = null!;

    /// <summary>The banner received last, if any.</summary>
    public static BannerData? Cached => _banner;

    static bool IsCached => _banner is not null;

    /// <summary>Raised when a banner's icon has arrived. Subscribing replaces the handler list in one step.</summary>
    // A field-like event swaps its handler list in one atomic step.
    public static event BannerUpdate? BannerUpdated;

    /// <summary>Forgets the cached banner, the configuration and the listeners, as a new process would start. For tests and hosts only.</summary>
    public static void ResetProcessState()
    {
        _banner = null;
        BannerUpdated = null;
        _toldNoAddress = false;
        Config = default;
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnFirstFrame()
    {
        // A reference test: an empty id counts as set.
        if (Config.GameId is not null && Config.OpenStoreLink is not null) StartRoutine(GetBanner());
        else Log.Error(ConfigMissing);
    }

    /// <summary>Fetches the banner anew from the current address.</summary>
    public void CacheBanner() => StartRoutine(GetBanner());

    /// <summary>Opens the promoted game's store page and reports the tap; bound to the banner's button.</summary>
    public void Open()
    {
        var banner = _banner;
        var open = Config.OpenStoreLink;
        if (banner is null || open is null) return;
        open(banner.package_id);
        Analytics.CustomEvent(TagBanner, new Dictionary<string, object> { ["game"] = banner.name });
    }

    IEnumerator GetBanner()
    {
        string url = Url;
        var request = ServiceHub.Http.PostForm(url,
        [
            new("platform", Platform),
            new("gameId", Config.GameId ?? ""),
        ]);
        try
        {
            yield return Wait.Until(() => request.IsDone);
            if (request.Result is WebResult.NetworkError or WebResult.HttpError)
            {
                // No address is the normal state of a game without a banner server: no error, said once.
                if (!string.IsNullOrWhiteSpace(url)) Log.Error(request.Error ?? "Banner request failed");
                else if (!_toldNoAddress)
                {
                    _toldNoAddress = true;
                    Log.Info("Banner: no server address set, so no banner.");
                }
                if (Banner.IsLive()) Banner!.SetActive(IsCached);
                yield break;
            }
            // An answer that is not a JSON object ends the routine here; the engine logs it.
            _banner = BannerData.Parse(request.Text);
            StartRoutine(SetBanner());
        }
        finally
        {
            request.Dispose();
        }
    }

    IEnumerator SetBanner()
    {
        var request = ServiceHub.Http.GetTexture(_banner!.icon_url);
        try
        {
            yield return Wait.Until(() => request.IsDone);
            if (request.Result != WebResult.Success || request.Texture is null)
            {
                Log.Error(request.Error ?? "Icon request failed");
                yield break;
            }
            var texture = request.Texture;
            // The name is read again: a newer answer may have replaced the banner meanwhile.
            BannerUpdated?.Invoke(texture, _banner!.name);
            request.Dispose();
            if (Banner.IsLive()) Banner!.SetActive(true);
        }
        finally
        {
            request.Dispose();
        }
    }
}
