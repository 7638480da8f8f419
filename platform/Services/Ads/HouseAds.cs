using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;

namespace Prismhop.Services;

/// <summary>How the house ads behave; every outcome an ad network can have is a setting, so each callback can be made to happen.</summary>
public sealed record HouseAdSettings
{
    /// <summary>Chance that a load finds an ad (0..1); a load that finds none reports a load failure.</summary>
    public double Fill { get; init; } = 1.0;

    /// <summary>Unscaled seconds from asking for an ad (at start and after each show or failure) to its load.</summary>
    public double LoadDelay { get; init; } = 2.0;

    public bool FailLoads { get; init; }

    /// <summary>A loaded ad that is asked to show reports a show failure instead (and loads anew).</summary>
    public bool FailShows { get; init; }

    /// <summary>Seconds a loaded ad stays ready before it expires and loads anew; 0 keeps it.</summary>
    public double ExpireAfter { get; init; }

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialCountdown { get; init; } = 3.0;

    /// <summary>Seconds a rewarded video plays before its reward is earned.</summary>
    public double VideoLength { get; init; } = 5.0;

    /// <summary>Where a tap on an ad goes (logged, and opened when opening is on); empty for nowhere.</summary>
    public string ClickAddress { get; init; } = "";

    public int Seed { get; init; } = 1;

    public static HouseAdSettings From(ServiceSettings s) => new()
    {
        Fill = s.GetNumber("ads.fill", 1.0, 0, 1),
        LoadDelay = s.GetNumber("ads.loadDelay", 2.0, 0, 3600),
        FailLoads = s.GetBool("ads.failLoads", false),
        FailShows = s.GetBool("ads.failShows", false),
        ExpireAfter = s.GetNumber("ads.expireAfter", 0, 0, 86400),
        InterstitialCountdown = s.GetNumber("ads.interstitialCountdown", 3.0, 0, 60),
        VideoLength = s.GetNumber("ads.videoLength", 5.0, 0.1, 120),
        ClickAddress = s.GetString("ads.clickUrl", ""),
        Seed = s.GetInt("ads.seed", 1),
    };
}

/// <summary>
/// Advertising without a network: house ads that the engine draws over the game. An interstitial
/// fills the screen with a countdown and then a close button; a rewarded video plays for a few
/// seconds with a skip button and reports whether it was watched to the end. Ads load after a
/// delay and load again after each show. Time is unscaled, so ads also run while the game is
/// paused; every callback comes on the main thread, from the frame loop.
/// </summary>
public sealed class HouseAds(HouseAdSettings settings, IUrlOpener opener) : IAdvertising
{
    enum SlotState
    {
        Off,
        Loading,
        Ready,
        Showing,
    }

    sealed class Slot(AdType type)
    {
        public readonly AdType Type = type;
        public SlotState State;
        public double Timer;
        public double ShownFor;
        public bool Finished;
    }

    readonly Slot _interstitial = new(AdType.Interstitial);
    readonly Slot _video = new(AdType.RewardedVideo);
    readonly Random _random = new(settings.Seed);
    IInterstitialAdListener? _interstitialListener;
    IRewardedVideoAdListener? _videoListener;
    SceneObject? _screen;
    SceneObject? _driver;
    UiText? _countdown;
    UiButton? _close;
    UiText? _closeLabel;
    UiRect? _progress;

    public HouseAdSettings Settings { get; } = settings;

    /// <summary>Closes each ad as soon as it may be closed, as a player who always taps close would (the autoplay bot's runs).</summary>
    public bool AutoClose { get; set; }

    public bool LocationCheckDisabled { get; private set; }

    public string? AppKey { get; private set; }

    public bool IsShowing => _interstitial.State == SlotState.Showing || _video.State == SlotState.Showing;

    /// <summary>The screen of the ad on show, for tests and screenshots.</summary>
    public SceneObject? Screen => _screen.IsLive() ? _screen : null;

    public UiButton? CloseButton => _close.IsLive() && _close!.IsActive ? _close : null;

    public void DisableLocationPermissionCheck() => LocationCheckDisabled = true;

    public void Initialize(string appKey, AdType types)
    {
        if (!IsAppKey(appKey)) Log.Error("Advertising: the application key is not 48 lower-case hexadecimal characters.");
        AppKey = appKey;
        EnsureDriver();
        if (types.HasFlag(AdType.Interstitial) && _interstitial.State == SlotState.Off) BeginLoad(_interstitial);
        if (types.HasFlag(AdType.RewardedVideo) && _video.State == SlotState.Off) BeginLoad(_video);
    }

    public static bool IsAppKey(string? key) => key is { Length: 48 } && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public void SetInterstitialListener(IInterstitialAdListener? listener) => _interstitialListener = listener;

    public void SetRewardedVideoListener(IRewardedVideoAdListener? listener) => _videoListener = listener;

    public bool CanShow(AdType type) => SlotOf(type) is { State: SlotState.Ready } && !IsShowing;

    public bool CanShow(AdType type, string placement) => CanShow(type);

    public bool Show(AdType type) => Show(type, "default");

    public bool Show(AdType type, string placement)
    {
        var slot = SlotOf(type);
        if (slot is null || slot.State != SlotState.Ready || IsShowing) return false;
        if (Settings.FailShows)
        {
            if (slot.Type == AdType.Interstitial) Call(l => l.OnInterstitialShowFailed());
            else Call(l => l.OnRewardedVideoShowFailed());
            BeginLoad(slot);
            return false;
        }
        slot.State = SlotState.Showing;
        slot.ShownFor = 0;
        slot.Finished = false;
        BuildScreen(slot);
        Log.Info($"House ad shown: {(slot.Type == AdType.Interstitial ? "interstitial" : "rewarded video")} ({placement}).");
        if (slot.Type == AdType.Interstitial) Call(l => l.OnInterstitialShown());
        else Call(l => l.OnRewardedVideoShown());
        return true;
    }

    Slot? SlotOf(AdType type) => type switch
    {
        AdType.Interstitial => _interstitial,
        AdType.RewardedVideo => _video,
        _ => null,
    };

    // ---- Loading -----------------------------------------------------------------------

    void BeginLoad(Slot slot)
    {
        slot.State = SlotState.Loading;
        slot.Timer = Settings.LoadDelay;
    }

    /// <summary>Advances loading, expiry and the ad on show by <paramref name="seconds"/> of unscaled time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        AdvanceSlot(_interstitial, seconds);
        AdvanceSlot(_video, seconds);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AdvanceSlot(Slot slot, double seconds)
    {
        switch (slot.State)
        {
            case SlotState.Loading:
                slot.Timer -= seconds;
                if (slot.Timer > 1e-9) return;
                bool filled = !Settings.FailLoads && _random.NextDouble() < Settings.Fill;
                if (!filled)
                {
                    BeginLoad(slot);
                    if (slot.Type == AdType.Interstitial) Call(l => l.OnInterstitialFailedToLoad());
                    else Call(l => l.OnRewardedVideoFailedToLoad());
                    return;
                }
                slot.State = SlotState.Ready;
                slot.Timer = Settings.ExpireAfter;
                if (slot.Type == AdType.Interstitial) Call(l => l.OnInterstitialLoaded(false));
                else Call(l => l.OnRewardedVideoLoaded(false));
                return;
            case SlotState.Ready:
                if (Settings.ExpireAfter <= 0) return;
                slot.Timer -= seconds;
                if (slot.Timer > 1e-9) return;
                BeginLoad(slot);
                if (slot.Type == AdType.Interstitial) Call(l => l.OnInterstitialExpired());
                else Call(l => l.OnRewardedVideoExpired());
                return;
            case SlotState.Showing:
                slot.ShownFor += seconds;
                UpdateScreen(slot);
                if (AutoClose && (slot.Type == AdType.Interstitial || slot.Finished)) Close(slot);
                return;
        }
    }

    // ---- The screen --------------------------------------------------------------------

    static readonly Colour[] Bands =
    [
        new(0.98f, 0.22f, 0.55f), new(0.16f, 0.82f, 0.95f), new(0.99f, 0.86f, 0.18f), new(0.55f, 0.32f, 0.98f),
    ];

    void BuildScreen(Slot slot)
    {
        DestroyScreen();
        bool video = slot.Type == AdType.RewardedVideo;
        var screen = OverlayUi.Screen(video ? "HouseAd (rewarded video)" : "HouseAd (interstitial)", new Colour(0.02f, 0.01f, 0.05f, 0.94f));
        var t = screen.Transform;
        var centre = new Vector2(0.5f, 0.5f);

        var poster = OverlayUi.Rect(t, "Poster", centre, new Vector2(0, -10), new Vector2(440, 620));
        poster.Add<UiRawImage>(r => r.Texture = OverlayUi.Poster("house-ad", 176, 248, Bands, video ? 3 : 0));
        // A tap may open the ad; keys and pads only ever reach its close button.
        var posterButton = poster.Add<UiButton>(b => b.Navigation = UiNavigation.None);
        posterButton.Clicked += () => Clicked(slot);
        OverlayUi.Text(poster.Transform, "Kind", video ? "REWARDED VIDEO" : "HOUSE AD", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(420, 40), 26, new Colour(1, 1, 1, 0.85f));
        // A dark band keeps the pitch readable on any stripe.
        OverlayUi.Panel(poster.Transform, "Band", centre, new Vector2(0, 40), new Vector2(440, 250), new Colour(0.05f, 0.02f, 0.1f, 0.55f));
        OverlayUi.Text(poster.Transform, "Title", "PRISMHOP", centre, new Vector2(0, 110), new Vector2(420, 110), 88);
        OverlayUi.Text(poster.Transform, "Tagline", video ? "WATCH TO THE END" : "MATCH THE COLOUR.", centre, new Vector2(0, 10), new Vector2(420, 50), 36);
        OverlayUi.Text(poster.Transform, "Tagline2", video ? "FOR A REWARD" : "OR ELSE.", centre, new Vector2(0, -40), new Vector2(420, 50), 36, video ? Bands[2] : Bands[0]);
        OverlayUi.Text(poster.Transform, "Call", "TAP TO LEARN MORE", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(420, 40), 26, new Colour(1, 1, 1, 0.8f));

        _countdown = OverlayUi.Text(t, "Countdown", "", new Vector2(1f, 1f), new Vector2(-140, -50), new Vector2(240, 50), 28, Colour.White, TextAlign.Right);
        _close = OverlayUi.Button(t, "Close", video ? "SKIP" : "X", new Vector2(1f, 1f), new Vector2(-70, -50), new Vector2(video ? 120 : 72, 72), new Colour(0.1f, 0.1f, 0.12f, 0.95f), () => Close(slot), 34);
        _closeLabel = _close.Object.GetInChildren<UiText>();
        if (video)
        {
            // The countdown sits left of the skip button.
            _countdown.Transform.LocalPosition = new Vector3(-270, -50, 0);
            OverlayUi.Panel(t, "Track", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(440, 14), new Colour(1, 1, 1, 0.2f));
            var fill = OverlayUi.Panel(t, "Progress", new Vector2(0.5f, 0f), new Vector2(-220, 70), new Vector2(0, 14), Bands[2]);
            _progress = fill.Object.Get<UiRect>();
            _progress!.Pivot = new Vector2(0f, 0.5f);
        }
        else
        {
            _close.Object.SetActive(Settings.InterstitialCountdown <= 0);
            _progress = null;
        }
        _screen = screen;
        UpdateScreen(slot);
    }

    void UpdateScreen(Slot slot)
    {
        if (!_screen.IsLive()) return;
        if (slot.Type == AdType.Interstitial)
        {
            double left = Settings.InterstitialCountdown - slot.ShownFor;
            bool closable = left <= 1e-9;
            if (_countdown.IsLive()) _countdown!.Text = closable ? "" : "CLOSE IN " + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture);
            // Shown, it is the screen's one selectable control, so the panel gives it to keys and pads.
            if (closable && _close.IsLive() && !_close!.Object.ActiveSelf) _close.Object.SetActive(true);
            return;
        }
        double remaining = Settings.VideoLength - slot.ShownFor;
        if (_progress.IsLive()) _progress!.SizeDelta = new Vector2((float)(440 * Math.Clamp(slot.ShownFor / Settings.VideoLength, 0, 1)), 14);
        if (!slot.Finished && remaining <= 1e-9)
        {
            slot.Finished = true;
            if (_closeLabel.IsLive()) _closeLabel!.Text = "CLAIM";
            Call(l => l.OnRewardedVideoFinished(1.0, "reward"));
        }
        if (_countdown.IsLive()) _countdown!.Text = slot.Finished ? "REWARD EARNED!" : "REWARD IN " + Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture);
    }

    void Clicked(Slot slot)
    {
        if (slot.State != SlotState.Showing) return;
        if (slot.Type == AdType.Interstitial) Call(l => l.OnInterstitialClicked());
        else Call(l => l.OnRewardedVideoClicked());
        if (!string.IsNullOrEmpty(Settings.ClickAddress)) opener.Open(Settings.ClickAddress);
    }

    /// <summary>Closes the ad on show, as its close or skip button does; an interstitial only once its countdown is over.</summary>
    public bool Close() => _interstitial.State == SlotState.Showing ? Close(_interstitial) : _video.State == SlotState.Showing && Close(_video);

    bool Close(Slot slot)
    {
        if (slot.State != SlotState.Showing) return false;
        if (slot.Type == AdType.Interstitial && slot.ShownFor + 1e-9 < Settings.InterstitialCountdown) return false;
        DestroyScreen();
        BeginLoad(slot);
        if (slot.Type == AdType.Interstitial) Call(l => l.OnInterstitialClosed());
        else
        {
            bool finished = slot.Finished;
            Call(l => l.OnRewardedVideoClosed(finished));
        }
        return true;
    }

    void DestroyScreen()
    {
        if (_screen.IsLive()) _screen!.Destroy();
        _screen = null;
        _countdown = null;
        _close = null;
        _closeLabel = null;
        _progress = null;
    }

    void Call(Action<IInterstitialAdListener> call)
    {
        if (_interstitialListener is not { } l) return;
        try
        {
            call(l);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Interstitial listener");
        }
    }

    void Call(Action<IRewardedVideoAdListener> call)
    {
        if (_videoListener is not { } l) return;
        try
        {
            call(l);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Rewarded-video listener");
        }
    }

    // ---- The frame driver --------------------------------------------------------------

    void EnsureDriver()
    {
        var world = World.Require();
        if (_driver.IsLive() && _driver!.World == world) return;
        _driver = new SceneObject("HouseAds");
        _driver.KeepAcrossScenes();
        _driver.Add<HouseAdDriver>().Ads = this;
    }
}

/// <summary>Advances the house ads every frame by the unscaled frame time.</summary>
public sealed class HouseAdDriver : Component
{
    [NotCopied] internal HouseAds? Ads;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame() => Ads?.Advance(Clock.UnscaledDelta);
}
