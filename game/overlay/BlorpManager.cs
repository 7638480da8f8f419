using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;
using Prismhop.Services;

/// <summary>
/// Owns what a whole run shares: the game mode, the score, the pending reward and the rewards
/// earned. Turns the menu into a run, applies each mode's physics, picks the run's music and
/// offers the effect calls that hits and deaths use.
/// </summary>
public partial class BlorpManager : Component
{
    public const string TAG_GAME_MODE = "GameMode";

    /// <summary>The type of the start notification.</summary>
    public delegate void StartGame();

    public SceneObject[] Effects = [];
    public AudioClip[] HitClips = [];
    public AudioClip? HitmarkSound;
    public AudioClip? StartSound;
    public AdButtons[] AdButtons = [];
    public SceneObject? ShopBtn;
    public SceneObject? ColorText;
    public SceneObject? Player;
    public SceneObject? GameUI;
    public SceneObject? MenuUI;
    public SoundSource? SamplerSource;
    public AudioClip[] Music = [];
    public Sprite[] Memes = [];

    public static BlorpManager Instance { get; private set; } = null!;

    static AudioClip? _lastPlayedMusicClip;
    static readonly List<Reward> Rewards = [];

    SoundSource? _menuMusic;
    MaskedInt _score;

    /// <summary>The track the last run played (the next run's pick avoids it); a replay puts back the one its run saw.</summary>
    internal static AudioClip? LastPlayedMusic
    {
        get => _lastPlayedMusicClip;
        set => _lastPlayedMusicClip = value;
    }

    /// <summary>The mode of the current or last run; lives as long as the process.</summary>
    public static GameMode CurrentGameMode { get; private set; } = GameMode.Default;

    /// <summary>Raised at the start of every run.</summary>
    // A field-like event swaps its handler list in one atomic step.
    public static event StartGame? OnStartGame;

    /// <summary>The run's score, held masked.</summary>
    public int Score
    {
        get => _score;
        set => _score = value;
    }

    /// <summary>The reward the next finished rewarded video grants.</summary>
    public Reward Reward { get; set; } = Reward.None;

    /// <summary>Every reward granted in this process, in order (duplicates possible).</summary>
    public static IReadOnlyList<Reward> GrantedRewards => Rewards;

    /// <summary>Forgets the process-wide state, as a new process would start. For tests and hosts only.</summary>
    internal static void ResetProcessState()
    {
        OnStartGame = null;
        _lastPlayedMusicClip = null;
        Rewards.Clear();
        CurrentGameMode = GameMode.Default;
    }

    protected override void OnCreate()
    {
        Instance = this;
        Clock.TargetFrameRate = 60;
        _menuMusic = Object.Get<SoundSource>();
        NoteScreen();
    }

    protected override void OnFirstFrame() => FitBackgrounds();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame() => WatchScreen();

    /// <summary>Bound to the game-mode buttons of the menu.</summary>
    public void SetGameMode(int mode)
    {
        CurrentGameMode = (GameMode)mode;
        Prismhop.Game.Content.ReplaySession.RunStarting(CurrentGameMode);
        StartGameLogic();
    }

    void StartGameLogic()
    {
        var physics = World.Require().Physics2D;
        switch (CurrentGameMode)
        {
            case GameMode.Default:
                physics.Gravity = new Vector2(0, -15);
                break;
            case GameMode.Reverse:
                physics.Gravity = new Vector2(0, 15);
                var camera = Camera.FindMain();
                if (camera is not null) camera.Transform.EulerAngles = new Vector3(0, 0, -180);
                if (Player is not null) Player.Transform.EulerAngles = new Vector3(0, 0, -180);
                break;
            case GameMode.Drunk:
                physics.Gravity = new Vector2(0, 10);
                break;
            case GameMode.BrainFuck:
                physics.Gravity = new Vector2(0, -15);
                ColorText?.SetActive(true);
                break;
        }
        // A replay's run is not played, so it is not counted.
        if (!Prismhop.Game.Content.ReplaySession.IsPlaying) Analytics.CustomEvent(TAG_GAME_MODE, new Dictionary<string, object> { ["mode"] = ModeName(CurrentGameMode) });
        GameStart();
    }

    /// <summary>The mode's name as written, or its decimal digits for a value outside the enumeration.</summary>
    public static string ModeName(GameMode mode) =>
        Enum.IsDefined(mode) ? mode.ToString() : ((int)mode).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void GameStart()
    {
        OnStartGame?.Invoke();
        GameUI?.SetActive(true);
        MenuUI?.SetActive(false);
        Player?.SetActive(true);
        _menuMusic?.Stop();
        SetupAudio();
        if (StartSound is not null) AudioUtility.Instance?.PlayClip(StartSound, false);
        if (BlorpText.Instance.IsLive()) BlorpText.Instance.ShowBlorpText(BlorpText.Instance.Texts.GameStart);
    }

    void SetupAudio()
    {
        if (SamplerSource is null || Music.Length == 0) return;
        var clip = PickMusic(Music, _lastPlayedMusicClip);
        _lastPlayedMusicClip = clip;
        // Through the audio utility, so the track fades in; the source has no clip yet, so it
        // starts at once, at volume 0.
        var audio = AudioUtility.Instance;
        if (audio is not null)
        {
            audio.ChangeMusic(clip, SamplerSource);
            return;
        }
        SamplerSource.Clip = clip;
        SamplerSource.Play();
    }

    /// <summary>
    /// A random track other than the last one. With no other track to choose the draw could never
    /// end, so the repeat is taken instead.
    /// </summary>
    internal static AudioClip PickMusic(AudioClip[] music, AudioClip? last)
    {
        bool anyOther = false;
        foreach (var clip in music)
        {
            if (clip != last) { anyOther = true; break; }
        }
        AudioClip pick;
        do
        {
            pick = music[Rng.Range(0, music.Length)];
        }
        while (anyOther && pick == last);
        return pick;
    }

    public void ShowRandomEffect()
    {
        if (Effects.Length > 0) Effects[Rng.Range(0, Effects.Length)].SetActive(true);
        PlayHitClip();
    }

    /// <summary>A random clip of <see cref="HitClips"/>, never the one played last.</summary>
    internal void PlayHitClip()
    {
        if (HitClips.Length > 0) AudioUtility.Instance?.PlayRandomClip(HitClips);
    }

    public void ShowEffect(string effect, Vector3 position) => ObjectPooler.Instance.Instantiate(effect, position);

    public void ShowEffect(string effect, Vector3 position, Vector3 rotation) => ObjectPooler.Instance.Instantiate(effect, position, rotation);

    public void HitmarkEffect(Vector3 position)
    {
        if (HitmarkSound is not null) AudioUtility.Instance?.PlayClip(HitmarkSound, false);
        ObjectPooler.Instance.Instantiate("Hitmark", position);
    }

    /// <summary>Shows or hides the shop button and each reward's offer or unlocked item.</summary>
    public void SetAdButtons(bool active)
    {
        ShopBtn?.SetActive(active);
        foreach (var entry in AdButtons)
        {
            if (entry.ItemObject is not null && entry.ItemObject.ActiveInHierarchy) continue;
            if (entry.RewardType == Reward && active) continue;
            if (Rewards.Contains(entry.RewardType))
            {
                entry.ItemObject?.SetActive(true);
                entry.AdObject?.SetActive(false);
            }
            else
            {
                entry.AdObject?.SetActive(active);
            }
        }
    }

    /// <summary>Grants the pending reward: its item shows and the reward is remembered for the process.</summary>
    public void SetReward()
    {
        foreach (var entry in AdButtons)
        {
            if (entry.RewardType != Reward) continue;
            entry.ItemObject?.SetActive(true);
            Rewards.Add(Reward);
            return;
        }
    }
}
