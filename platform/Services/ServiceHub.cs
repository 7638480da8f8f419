using Prismhop.Engine;

namespace Prismhop.Services;

/// <summary>
/// Where the game finds the service stand-ins. The app installs them from the settings of its data
/// folder; until then (and after <see cref="Reset"/>, which tests call) each is a default that
/// keeps everything in memory and opens nothing.
/// </summary>
public static class ServiceHub
{
    public const string AnalyticsFileName = "analytics.jsonl";

    static ServiceSettings? _settings;
    static HttpService? _http;
    static IUrlOpener? _opener;
    static IAdvertising? _ads;
    static IGameServices? _games;
    static IRemoteConfig? _remoteConfig;

    public static ServiceSettings Settings => _settings ??= new ServiceSettings();

    public static HttpService Http => _http ??= new HttpService(
        TimeSpan.FromSeconds(Settings.GetNumber("http.connectTimeout", 5, 0.01, 5)),
        TimeSpan.FromSeconds(Settings.GetNumber("http.timeout", 10, 0.01, 10)));

    public static IUrlOpener Opener
    {
        get => _opener ??= new SystemUrlOpener(Settings.GetBool("opener.launch", false));
        set => _opener = value;
    }

    public static IAdvertising Ads
    {
        get => _ads ??= new HouseAds(HouseAdSettings.From(Settings), Opener);
        set => _ads = value;
    }

    public static IGameServices Games
    {
        get => _games ??= new LocalGameServices(GameServiceSettings.From(Settings), Opener, Settings.DataFolder);
        set => _games = value;
    }

    public static IRemoteConfig RemoteConfig
    {
        get => _remoteConfig ??= new RemoteConfigService(Http, Settings.GetString("remoteConfig.url", ""),
            Settings.DataFolder is { } folder ? Path.Combine(folder, RemoteConfigService.LocalFileName) : null);
        set => _remoteConfig = value;
    }

    /// <summary>Uses <paramref name="settings"/> from now on; the analytics file goes to its data folder unless switched off.</summary>
    public static void Install(ServiceSettings settings)
    {
        Reset();
        _settings = settings;
        if (settings.DataFolder is { } folder && settings.GetBool("analytics.enabled", true))
            Analytics.Configure(Path.Combine(folder, AnalyticsFileName));
        Log.Info($"Services: remote configuration from {(settings.GetString("remoteConfig.url", "") is { Length: > 0 } url ? url : "the local file")}, house ads with fill {settings.GetNumber("ads.fill", 1, 0, 1)}.");
    }

    /// <summary>Forgets every stand-in, as a new process would start.</summary>
    public static void Reset()
    {
        (_games as IDisposable)?.Dispose();
        _http?.Dispose();
        _settings = null;
        _http = null;
        _opener = null;
        _ads = null;
        _games = null;
        _remoteConfig = null;
        Analytics.Configure(null);
    }
}
