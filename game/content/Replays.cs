using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;
using Prismhop.Game.Assets;
using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>How a replay asked for on the command line ended.</summary>
public enum ReplayOutcome
{
    /// <summary>Not over yet: stopped before its end (closed, Cancel, frames ran out), or none was asked for.</summary>
    None,

    /// <summary>The run ended with the recorded score on the recorded frame.</summary>
    Matched,

    /// <summary>The run ended otherwise, or not at all in time.</summary>
    Differed,
}

/// <summary>
/// Records every run of the player's (and of the bot with its own data folder) as a replay, and
/// plays replays back. A run begins when its mode is set; what it depends on then (the random
/// numbers, the game clock, the music played last, the skin and the high score) goes into the
/// header, its input frame by frame into the body, and its score and frame of death end it. A
/// playback puts those states back at the same moment and feeds the same input, on a copy of the
/// preferences, so nothing of the player's changes.
/// </summary>
public static class ReplaySession
{
    /// <summary>The length of a frame the replay does not name: the headless host's.</summary>
    public const double DefaultStep = HeadlessHost.FrameSeconds;

    static ReplayShelf? _shelf;
    static RandomState _buildRandom;
    static long _sceneBuiltFrame;
    static ReplayFile? _pending;
    static bool _pendingFromCommandLine;
    static string _pendingSource = "";

    /// <summary>Where runs are kept; null when none are written (no usable data folder, or the bot on the player's data).</summary>
    public static ReplayShelf? Shelf => _shelf;

    /// <summary>The playback in progress, if any.</summary>
    internal static ReplayDirector? Playback { get; private set; }

    internal static ReplayRecorder? Recorder { get; set; }

    /// <summary>Whether the scene being played is a replay.</summary>
    public static bool IsPlaying => Playback is not null || _pending is not null;

    /// <summary>How the replay from the command line ended.</summary>
    public static ReplayOutcome Outcome { get; internal set; }

    /// <summary>Sets the folder replays are kept in; null writes none.</summary>
    public static void Configure(string? folder) => _shelf = folder is null ? null : new ReplayShelf(folder);

    /// <summary>The next game scene plays <paramref name="replay"/>, and the program ends with it.</summary>
    public static void PlayFromCommandLine(ReplayFile replay, string source)
    {
        _pending = replay;
        _pendingFromCommandLine = true;
        _pendingSource = source;
        LaunchFor(replay);
    }

    /// <summary>Plays a kept replay from the menu; a file that cannot be played is said in one line and the menu stays. False then.</summary>
    public static bool Watch(string path, out string? problem)
    {
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Load(path);
        }
        catch (ReplayFileException e)
        {
            Log.Error(e.Message);
            problem = e.Message;
            return false;
        }
        problem = null;
        _pending = replay;
        _pendingFromCommandLine = false;
        _pendingSource = path;
        LaunchFor(replay);
        World.Require().Scenes.Load(GameScenes.Game);
        return true;
    }

    /// <summary>Frames since the game scene was built: 1 in its first frame.</summary>
    internal static int SceneAge(World world) => (int)Math.Clamp(world.Clock.FrameCount - _sceneBuiltFrame, 0, int.MaxValue);

    /// <summary>A run that began at once is started the same way; one picked in the menu is picked there again by the playback.</summary>
    static void LaunchFor(ReplayFile replay)
    {
        GameSession.LaunchOnce(replay.SceneAge <= 1 ? replay.Mode : null);
    }

    /// <summary>Forgets every replay state, as a new process would start.</summary>
    internal static void Reset()
    {
        _shelf = null;
        _pending = null;
        _pendingFromCommandLine = false;
        Playback = null;
        Recorder = null;
        Outcome = ReplayOutcome.None;
    }

    /// <summary>At the very start of building the game scene, before anything in it draws a random number.</summary>
    internal static void SceneBuilding(World world)
    {
        Playback?.End();
        _sceneBuiltFrame = world.Clock.FrameCount;
        if (_pending is { } replay)
        {
            world.Random.Restore(replay.BuildRandom);
            return;
        }
        _buildRandom = world.Random.Capture();
    }

    /// <summary>Adds the recorder or the playback to the game scene being built.</summary>
    internal static void AddToGame(World world, UiButton[] modeButtons)
    {
        if (_pending is { } replay)
        {
            var director = new SceneObject("ReplayPlayback").Add<ReplayDirector>();
            director.Prepare(world, replay, _pendingSource, _pendingFromCommandLine, modeButtons);
            Playback = director;
            _pending = null;
            return;
        }
        if (_shelf is not null && !GameSession.Demo) new SceneObject("ReplayRecorder").Add<ReplayRecorder>(r => r.BuildRandom = _buildRandom);
    }

    /// <summary>A run begins now (its mode was just set): playback puts the run's states back, the recorder notes them.</summary>
    internal static void RunStarting(GameMode mode)
    {
        if (Playback.IsLive() && Playback!.Begin()) return;
        if (Recorder.IsLive()) Recorder!.Begin(mode);
    }

    internal static void PlaybackEnded(ReplayDirector director)
    {
        if (ReferenceEquals(Playback, director)) Playback = null;
    }

    /// <summary>A number as the replay writes it: the shortest text that reads back as the same value.</summary>
    internal static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>Writes the player's runs down: begins when the mode is set, ends (and saves) at the death.</summary>
internal sealed class ReplayRecorder : Component
{
    internal RandomState BuildRandom;

    // Input lines (rare), and frame lengths other than the default (every frame in a window), kept as numbers until the save.
    [NotCopied] readonly List<string> _lines = [];
    [NotCopied] readonly List<(int Frame, double Seconds, int LinesBefore)> _steps = [];
    [NotCopied] readonly Dictionary<string, int> _held = new(StringComparer.Ordinal);
    [NotCopied] bool _recording;
    [NotCopied] bool _pointerDown;
    [NotCopied] long _startFrame;
    [NotCopied] GameMode _mode;
    [NotCopied] RandomState _startRandom;
    [NotCopied] ClockState _startClock;
    [NotCopied] int _lastMusic;
    [NotCopied] int _sceneAge;
    [NotCopied] string _lastHitClip = "", _lastCaption = "";
    [NotCopied] int _skin;
    [NotCopied] float _highScore;
    [NotCopied] int _screenWidth, _screenHeight;
    [NotCopied] float _density;
    [NotCopied] PHGGameController? _controller;

    protected override void OnCreate() => ReplaySession.Recorder = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(ReplaySession.Recorder, this)) ReplaySession.Recorder = null;
    }

    internal void Begin(GameMode mode)
    {
        var world = World.Require();
        _mode = mode;
        _startRandom = world.Random.Capture();
        _startClock = world.Clock.Capture();
        _startFrame = world.Clock.FrameCount;
        _sceneAge = Math.Max(1, ReplaySession.SceneAge(world));
        _lastMusic = BlorpManager.Instance.IsLive() ? Array.IndexOf(BlorpManager.Instance.Music, BlorpManager.LastPlayedMusic) : -1;
        _lastHitClip = AudioUtility.Instance?.LastRandomClip?.Name ?? "";
        _lastCaption = BlorpText.Instance.IsLive() ? BlorpText.Instance.LastShownText ?? "" : "";
        _skin = Preferences.ReadInt(PHGShop.PlayerIndexKey, 0);
        _highScore = Preferences.ReadFloat(PHGGameController.HighScoreKey(mode), 0f);
        _screenWidth = world.Screen.Width;
        _screenHeight = world.Screen.Height;
        _density = world.Screen.Density;
        _lines.Clear();
        _steps.Clear();
        _held.Clear();
        _pointerDown = false;
        _controller = null;
        _recording = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnAfterFrame()
    {
        if (!_recording) return;
        var world = World.Require();
        long frame = world.Clock.FrameCount - _startFrame;
        if (frame < 1) return;
        if (frame > int.MaxValue - 2)
        {
            _recording = false;
            return;
        }
        Note((int)frame, world);
        if (!_controller.IsLive()) _controller = Lookup.First<PHGGameController>();
        if (_controller is not { isGameOver: true }) return;
        _recording = false;
        Save((int)frame, world);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Note(int frame, World world)
    {
        double step = world.Clock.StepSeconds;
        if (step != ReplaySession.DefaultStep) _steps.Add((frame, step, _lines.Count));
        var input = world.Input;
        // Most frames nothing is pressed and nothing is held: no button has a line to add.
        if (_held.Count > 0 || input.AnyWentDownOrTaken)
        {
            var names = input.Map.ButtonNames;
            for (int i = 0; i < names.Count; i++) NoteButton(frame, input, names[i]);
        }
        NotePointer(frame, input);
    }

    /// <summary>
    /// A press the game saw, or one the UI took (Submit on a selected button), is written; a press
    /// the UI cancelled because the same key also pressed a control is not, as it never reached the game.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void NoteButton(int frame, InputState input, string name)
    {
        int taken = input.TakenPressDirection(name);
        bool down = input.WentDown(name) || taken != 0;
        int direction = taken != 0 ? taken : input.WentDownDirection(name);
        bool held = _held.TryGetValue(name, out int heldDirection);
        if (down)
        {
            // Pressed again while held the same way: let go first, so the press shows in the replay too.
            if (held && heldDirection == direction) _lines.Add($"{frame} release {name}");
            _lines.Add(direction < 0 ? $"{frame} press {name} -1" : $"{frame} press {name}");
            _held[name] = direction;
            held = true;
        }
        if (held && input.Axis(name) == 0 && (input.WentUp(name) || !input.IsDown(name)))
        {
            _lines.Add($"{frame} release {name}");
            _held.Remove(name);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void NotePointer(int frame, InputState input)
    {
        bool wentDown = input.PointerWentDown, wentUp = input.PointerWentUp, isDown = input.PointerIsDown;
        if (!wentDown && !(wentUp && _pointerDown)) return;
        var p = input.PointerPosition;
        string at = $"{frame} pointer {ReplaySession.Number(p.X)} {ReplaySession.Number(p.Y)}";
        if (wentDown)
        {
            if (_pointerDown || (wentUp && isDown)) _lines.Add(at + " up");
            _lines.Add(at + " down");
            _pointerDown = true;
            if (wentUp && !isDown)
            {
                _lines.Add(at + " up");
                _pointerDown = false;
            }
            return;
        }
        _lines.Add(at + " up");
        _pointerDown = false;
    }

    /// <summary>The input lines with the frame lengths among them, each length before the input of its frame.</summary>
    List<string> Merged()
    {
        var all = new List<string>(_lines.Count + _steps.Count);
        int next = 0;
        foreach (var (frame, seconds, before) in _steps)
        {
            while (next < before) all.Add(_lines[next++]);
            all.Add($"{frame} step {ReplaySession.Number(seconds)}");
        }
        while (next < _lines.Count) all.Add(_lines[next++]);
        return all;
    }

    void Save(int deathFrame, World world)
    {
        var shelf = ReplaySession.Shelf;
        if (shelf is null) return;
        var replay = new ReplayFile
        {
            Mode = _mode,
            Seed = world.Random.Seed,
            Autoplay = GameSession.Autoplay,
            ScreenWidth = _screenWidth,
            ScreenHeight = _screenHeight,
            Density = _density,
            Skin = _skin,
            HighScore = _highScore,
            LastMusic = _lastMusic,
            SceneAge = _sceneAge,
            LastHitClip = _lastHitClip,
            LastCaption = _lastCaption,
            BuildRandom = BuildRandom,
            StartRandom = _startRandom,
            StartClock = _startClock,
            Score = BlorpManager.Instance.IsLive() ? BlorpManager.Instance.Score : 0,
            DeathFrame = deathFrame,
            InputLines = Merged(),
        };
        if (shelf.Save(replay) is { } path) Log.Info($"Run recorded: {path} (play it with --replay, or from the mode menu).");
    }
}

/// <summary>
/// Plays one replay in the game scene: puts the run's states back when its mode is set, feeds its
/// input frame by frame with its frame lengths, shows a REPLAY mark, and ends at the death. The
/// player's own input is held back meanwhile, all but Cancel, which stops the replay.
/// </summary>
internal sealed class ReplayDirector : Component
{
    /// <summary>Frames past the recorded death a playback may run before it is called different.</summary>
    public const int DeathSlack = 600;

    /// <summary>
    /// The longest the playback waits in the menu before it picks the mode, as the player did:
    /// by then what a new scene does in its first frames (an explosion warming its pool, say) is
    /// over, as it was when the player picked.
    /// </summary>
    public const int MenuFrames = 120;

    /// <summary>Seconds the game-over screen shows before a replay from the command line ends the program (with a window).</summary>
    public const float ShowEndSeconds = 4f;

    [NotCopied] ReplayFile _replay = null!;
    [NotCopied] string _source = "";
    [NotCopied] bool _fromCommandLine;
    [NotCopied] bool _started, _over, _ended;
    [NotCopied] long _startFrame;
    [NotCopied] int _cursor;
    [NotCopied] float _overFor;
    [NotCopied] Vector2 _pointerScale = Vector2.One;
    [NotCopied] PreferencesStore? _playerPreferences;
    [NotCopied] RandomState _liveRandom;
    [NotCopied] ClockState _liveClock;
    [NotCopied] ReplayInputFilter? _filter;
    [NotCopied] PHGGameController? _controller;
    [NotCopied] UiButton[] _modeButtons = [];
    [NotCopied] bool _picking;

    internal void Prepare(World world, ReplayFile replay, string source, bool fromCommandLine, UiButton[] modeButtons)
    {
        _modeButtons = modeButtons;
        _replay = replay;
        _source = source;
        _fromCommandLine = fromCommandLine;
        // The run plays on a copy of the preferences with the skin and high score it had: nothing of the player's is changed.
        _playerPreferences = world.Preferences;
        var copy = world.Preferences.CopyInMemory();
        copy.WriteInt(PHGShop.PlayerIndexKey, replay.Skin);
        copy.WriteFloat(PHGGameController.HighScoreKey(replay.Mode), replay.HighScore);
        world.Preferences = copy;
        if (fromCommandLine && world.Presenter is null) world.Screen.Resize(replay.ScreenWidth, replay.ScreenHeight, replay.Density);
        HoldInput(world);
        BuildMark();
    }

    /// <summary>From the first frame of the replay's scene the player's devices are held back (the window host attaches them late).</summary>
    void HoldInput(World world)
    {
        if (_over || world.Input.Device is not { } device || device is ReplayInputFilter) return;
        world.Input.Device = _filter = new ReplayInputFilter(device);
    }

    /// <summary>A run picked in the menu is picked again, with Submit on its mode's button in the frame of the same age of the scene.</summary>
    void PickInMenu(World world)
    {
        int target = Math.Min(_replay.SceneAge, MenuFrames);
        int age = ReplaySession.SceneAge(world);
        if (_picking)
        {
            world.Input.Release(world.Ui.SubmitButton);
            _picking = false;
            if (!_started)
            {
                // The button did not take the press (something covered it): the run still begins, a frame late.
                Log.Error($"The replay {_source} could not pick its mode in the menu; it starts directly and may not play back exactly.");
                BlorpManager.Instance.SetGameMode((int)_replay.Mode);
            }
            return;
        }
        if (age + 1 != target) return;
        int index = (int)_replay.Mode;
        if (index < 0 || index >= _modeButtons.Length || !_modeButtons[index].IsLive()) return;
        world.Ui.Select(_modeButtons[index]);
        world.Input.Press(world.Ui.SubmitButton);
        _picking = true;
    }

    void BuildMark()
    {
        var a = GameScenes.Assets;
        var canvas = UiKit.Canvas("ReplayMark", 45);
        MenuSceneParts.FitToScreen(canvas);
        // Under the menu's top bar, clear of the score and the pause button in a run.
        var mark = UiKit.Text(canvas.Transform, "Mark", "REPLAY", new Vector2(0f, 1f), new Vector2(112, -150), new Vector2(150, 44), 28, a.Caption, Palette.Danger);
        mark.RaycastTarget = false;
        mark.Alignment = TextAlign.Left;
        var dot = UiKit.Image(mark.Transform, "Dot", ReplayIcons.Dot, new Vector2(0f, 0.5f), new Vector2(-14, 2), new Vector2(16, 16), Palette.Danger);
        dot.RaycastTarget = false;
        dot.Object.Add<ReplayBlink>();
    }

    /// <summary>The run's mode was just set: the states of the recorded run come back. False when this playback has begun already.</summary>
    internal bool Begin()
    {
        if (_started) return false;
        _started = true;
        var world = World.Require();
        _liveRandom = world.Random.Capture();
        _liveClock = world.Clock.Capture();
        world.Random.Restore(_replay.StartRandom);
        world.Clock.Restore(_replay.StartClock);
        if (BlorpManager.Instance.IsLive())
        {
            var music = BlorpManager.Instance.Music;
            BlorpManager.LastPlayedMusic = _replay.LastMusic >= 0 && _replay.LastMusic < music.Length ? music[_replay.LastMusic] : null;
            if (AudioUtility.Instance is { } audio)
                audio.LastRandomClip = Array.Find(BlorpManager.Instance.HitClips, c => c.Name == _replay.LastHitClip && _replay.LastHitClip.Length > 0);
        }
        if (BlorpText.Instance.IsLive()) BlorpText.Instance.LastShownText = _replay.LastCaption.Length > 0 ? _replay.LastCaption : null;
        _startFrame = world.Clock.FrameCount;
        world.Clock.StepOverride = Step;
        if (world.Screen.Width != _replay.ScreenWidth || world.Screen.Height != _replay.ScreenHeight)
            _pointerScale = new Vector2(world.Screen.Width / (float)_replay.ScreenWidth, world.Screen.Height / (float)_replay.ScreenHeight);
        HoldInput(world);
        Log.Info($"Playing the replay {_source}: {BlorpManager.ModeName(_replay.Mode)}, score {_replay.Score}, death at frame {_replay.DeathFrame}{(_replay.Autoplay ? ", played by the bot" : "")}.");
        return true;
    }

    double Step(long frame, double hostSeconds)
    {
        long run = frame - _startFrame;
        if (_over || run < 1) return hostSeconds;
        return _replay.Input.StepAt(run) ?? ReplaySession.DefaultStep;
    }

    protected override void OnAfterFrame()
    {
        if (_ended) return;
        var world = World.Require();
        HoldInput(world);
        if (_filter is { CancelPressed: true })
        {
            Log.Info($"The replay {_source} was stopped.");
            Leave(world);
            return;
        }
        if (_replay.SceneAge > 1 && (!_started || _picking)) PickInMenu(world);
        if (!_started) return;
        long run = world.Clock.FrameCount - _startFrame;
        if (!_over)
        {
            if (!_controller.IsLive()) _controller = Lookup.First<PHGGameController>();
            int score = BlorpManager.Instance.IsLive() ? BlorpManager.Instance.Score : 0;
            if (_controller is { isGameOver: true }) Finish(world, score, run);
            else if (run > _replay.DeathFrame + DeathSlack) Finish(world, score, -1);
            else Feed(world.Input, run + 1);
        }
        if (!_over) return;
        if (!_fromCommandLine) return;
        _overFor += Clock.UnscaledDelta;
        if (world.Presenter is null || _overFor >= ShowEndSeconds) world.Quit();
    }

    void Feed(InputState input, long frame)
    {
        var events = _replay.Input.Events;
        while (_cursor < events.Count && events[_cursor].Frame < frame) _cursor++;
        while (_cursor < events.Count && events[_cursor].Frame == frame)
        {
            var e = events[_cursor++];
            switch (e.Action)
            {
                case InputAction.Press: input.Press(e.Button!, e.Direction < 0 ? -1 : 1); break;
                case InputAction.Release: input.Release(e.Button!); break;
                default: input.SetPointer(e.Position * _pointerScale, e.PointerDown); break;
            }
        }
    }

    void Finish(World world, int score, long deathFrame)
    {
        _over = true;
        world.Clock.StepOverride = null;
        bool same = deathFrame == _replay.DeathFrame && score == _replay.Score;
        if (same) Log.Info($"The replay {_source} ended as recorded: score {score}, death at frame {deathFrame}.");
        else
        {
            string ended = deathFrame < 0 ? $"no death by frame {_replay.DeathFrame + DeathSlack}, score {score}" : $"score {score}, death at frame {deathFrame}";
            Log.Error($"The replay {_source} did not play back as recorded ({ended}; recorded: score {_replay.Score}, death at frame {_replay.DeathFrame}).");
        }
        if (_fromCommandLine) ReplaySession.Outcome = same ? ReplayOutcome.Matched : ReplayOutcome.Differed;
        // From the menu the player takes over again on the game-over screen.
        else ReleaseInput(world);
    }

    void Leave(World world)
    {
        _ended = true;
        if (_fromCommandLine)
        {
            world.Quit();
            return;
        }
        // The replay may have been paused; the menu must not inherit a stopped clock.
        world.Clock.Scale = 1f;
        world.Scenes.Load(GameScenes.Game);
    }

    void ReleaseInput(World world)
    {
        if (_filter is null) return;
        if (ReferenceEquals(world.Input.Device, _filter)) world.Input.Device = _filter.Inner;
        _filter = null;
    }

    protected override void OnDestroyed() => End();

    /// <summary>Gives back what the playback borrowed: the player's preferences, input, random numbers and clock.</summary>
    internal void End()
    {
        ReplaySession.PlaybackEnded(this);
        var world = Object?.World ?? World.Current;
        if (world is null || _playerPreferences is null) return;
        world.Preferences = _playerPreferences;
        _playerPreferences = null;
        ReleaseInput(world);
        if (!_started) return;
        world.Clock.StepOverride = null;
        // Time goes on from where the player left it, by as much as the replay took.
        var now = world.Clock.Capture();
        world.Clock.Restore(now with
        {
            Time = _liveClock.Time + Math.Max(0, now.Time - _replay.StartClock.Time),
            UnscaledTime = _liveClock.UnscaledTime + Math.Max(0, now.UnscaledTime - _replay.StartClock.UnscaledTime),
            Scale = 1f,
        });
        world.Random.Restore(_liveRandom);
    }
}

/// <summary>Holds the player's devices back during a replay, noting only a press of Cancel (Escape, the pad's B or Start).</summary>
internal sealed class ReplayInputFilter(IInputDevice inner) : IInputDevice
{
    bool _wasDown;

    public IInputDevice Inner { get; } = inner;

    /// <summary>Whether Cancel went down since the replay began.</summary>
    public bool CancelPressed { get; private set; }

    public void BeginSample()
    {
        Inner.BeginSample();
        bool down = Inner.IsKeyDown(Key.Escape) || Inner.IsPadDown(PadButton.East) || Inner.IsPadDown(PadButton.Start);
        bool presses = Inner.KeyPresses(Key.Escape) > 0 || Inner.PadPresses(PadButton.East) > 0 || Inner.PadPresses(PadButton.Start) > 0;
        if (presses || (down && !_wasDown)) CancelPressed = true;
        _wasDown = down;
    }

    public bool IsKeyDown(Key key) => false;

    public bool IsMouseDown(MouseButton button) => false;

    public bool IsPadDown(PadButton button) => false;

    public int TouchCount => 0;

    public Vector2 TouchPosition(int index) => new(-1, -1);

    public Vector2 MousePosition => new(-1, -1);
}

/// <summary>Fades the dot of the REPLAY mark in and out.</summary>
internal sealed class ReplayBlink : Component
{
    [NotCopied] UiImage? _image;

    protected override void OnFrame()
    {
        _image ??= Object.Get<UiImage>();
        if (_image is null) return;
        float a = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Cos(Clock.UnscaledTime * MathF.PI * 2f));
        _image.Colour = _image.Colour.WithAlpha(a);
    }
}

/// <summary>The small pictures of the replay buttons: a play triangle and the mark's dot.</summary>
internal static class ReplayIcons
{
    static readonly Lazy<Sprite> PlaySprite = new(() =>
    {
        var c = new PaintCanvas(MenuIconPainter.Size, MenuIconPainter.Size);
        c.Fill(new Prismhop.Game.Assets.Polygon([new Vector2(42, 28), new Vector2(102, 64), new Vector2(42, 100)]), new Colour(1, 1, 1));
        return new Sprite("icon-replay", c.ToTexture("icon-replay"), null, new Vector2(0.5f, 0.5f), 100f);
    });

    static readonly Lazy<Sprite> DotSprite = new(() =>
    {
        var c = new PaintCanvas(64, 64);
        c.Fill(new Prismhop.Game.Assets.Circle(new Vector2(32, 32), 28), new Colour(1, 1, 1));
        return new Sprite("icon-replay-dot", c.ToTexture("icon-replay-dot"), null, new Vector2(0.5f, 0.5f), 100f);
    });

    public static Sprite Play => PlaySprite.Value;

    public static Sprite Dot => DotSprite.Value;
}

/// <summary>In the mode menu: beside each mode that has a kept run, a small button that plays its best run.</summary>
internal static class ReplayMenu
{
    internal static void AddWatchButtons(GameAssets a, SceneObject menuUi, UiButton[] modeButtons)
    {
        var shelf = ReplaySession.Shelf;
        // A scene that starts a run at once never shows its menu.
        if (shelf is null || GameSession.LaunchPending) return;
        var entries = shelf.Entries();
        UiText? notice = null;
        for (int i = 0; i < modeButtons.Length; i++)
        {
            var mode = (GameMode)i;
            ReplayShelf.Entry? best = null;
            foreach (var e in entries)
            {
                if (e.Mode == mode && (best is null || e.Score > best.Value.Score)) best = e;
            }
            if (best is not { } entry) continue;
            notice ??= Notice(a, menuUi);
            var shown = notice;
            var mb = modeButtons[i].Object.Get<UiRect>()!;
            var button = UiKit.Button(mb.Transform.Parent!, "Watch" + BlorpManager.ModeName(mode), "", mb.AnchorMin, mb.AnchoredPosition + new Vector2(mb.SizeDelta.X / 2 + 44, 0),
                new Vector2(68, 68), a, Palette.Panel, () =>
                {
                    if (!ReplaySession.Watch(entry.Path, out _)) Show(shown, "THAT REPLAY CAN'T BE PLAYED");
                });
            var icon = UiKit.Image(button.Transform, "Icon", ReplayIcons.Play, new Vector2(0.5f, 0.5f), new Vector2(2, 3), new Vector2(40, 40), ModeColour(mode));
            icon.RaycastTarget = false;
            UiKit.Text(button.Transform, "Best", "BEST " + entry.Score.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0f), new Vector2(0, -14), new Vector2(110, 28), 20, a.Caption, Palette.Text).RaycastTarget = false;
        }
    }

    static Colour ModeColour(GameMode mode) => mode switch
    {
        GameMode.Reverse => Palette.Magenta,
        GameMode.Drunk => Palette.Yellow,
        GameMode.BrainFuck => Palette.Violet,
        _ => Palette.Cyan,
    };

    static UiText Notice(GameAssets a, SceneObject menuUi)
    {
        var text = UiKit.Text(menuUi.Transform, "ReplayNotice", "", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(520, 50), 28, a.Body, Palette.Danger);
        text.RaycastTarget = false;
        text.Object.Add<ReplayNoticeFade>();
        return text;
    }

    static void Show(UiText notice, string message)
    {
        notice.Text = message;
        notice.Object.Get<ReplayNoticeFade>()?.Restart();
    }
}

/// <summary>Shows a notice of the menu for a few seconds.</summary>
internal sealed class ReplayNoticeFade : Component
{
    [NotCopied] float _left;

    internal void Restart() => _left = 3f;

    protected override void OnFrame()
    {
        var text = Object.Get<UiText>();
        if (text is null) return;
        _left = MathF.Max(0f, _left - Clock.UnscaledDelta);
        text.Colour = text.Colour.WithAlpha(MathF.Min(1f, _left));
    }
}
