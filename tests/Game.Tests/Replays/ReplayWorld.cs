using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Replays;

/// <summary>What a run did, seen from outside: the frame its mode was set in, the frame it died in and its score.</summary>
internal readonly record struct RunSeen(long Start, long Death, int Score)
{
    /// <summary>The death counted from the run's start, as a replay counts it.</summary>
    public long DeathInRun => Death - Start;
}

/// <summary>A world of the real game with replays kept in a folder of its own, and a watch on its runs.</summary>
internal sealed class ReplayWorld : IDisposable
{
    public readonly World World;
    public readonly string Folder;
    public readonly List<RunSeen> Runs = [];
    public readonly List<string> Errors = [];

    /// <summary>The sections each run spawned, in order, with the run frame each came in.</summary>
    public readonly List<List<string>> Sections = [];
    Transform? _topSection;
    // A passed section may come back as a later one: a new section is a new object or a new id.
    long _topId;
    readonly Action<LogLevel, string> _listener;
    PHGGameController? _controller;
    long _start = -1;

    public ReplayWorld(int seed, string? folder = null, PreferencesStore? preferences = null)
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
        Folder = folder ?? Prismhop.Testing.RunFolder.NewIn("prismhop-replay-tests");
        ReplaySession.Configure(Path.Combine(Folder, ReplayShelf.FolderName));
        World = new World(seed);
        if (preferences is not null) World.Preferences = preferences;
        _listener = (level, message) =>
        {
            if (level == LogLevel.Error) Errors.Add(message);
        };
        Log.AddListener(_listener);
    }

    /// <summary>Frames since the current run's mode was set; -1 before it is set and after its death.</summary>
    public long RunFrame => _start < 0 || (Runs.Count > 0 && Runs[^1].Start == _start) ? -1 : World.Clock.FrameCount - _start;

    public string ReplayFolder => Path.Combine(Folder, ReplayShelf.FolderName);

    /// <summary>Steps one frame of <paramref name="seconds"/> and notes a run's start and death.</summary>
    public void Step(double seconds = 1.0 / 60.0)
    {
        World.Step(seconds);
        var controller = Lookup.First<PHGGameController>();
        if (!ReferenceEquals(controller, _controller))
        {
            _controller = controller;
            _start = -1;
        }
        if (controller is null) return;
        if (_start < 0 && PHGPlayer.instance.IsLive() && PHGPlayer.instance.Object.ActiveSelf)
        {
            _start = World.Clock.FrameCount;
            Sections.Add([]);
        }
        if (RunFrame >= 0 && (!ReferenceEquals(controller.firstSection, _topSection) || controller.firstSection?.Object.Id != _topId))
        {
            _topSection = controller.firstSection;
            _topId = _topSection?.Object.Id ?? 0;
            if (_topSection is not null) Sections[^1].Add($"{RunFrame}:{_topSection.Object.Name}");
        }
        if (_start >= 0 && controller.isGameOver && (Runs.Count == 0 || Runs[^1].Start != _start))
            Runs.Add(new RunSeen(_start, World.Clock.FrameCount, BlorpManager.Instance.Score));
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames && !World.HasQuit; i++) Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames; false if it never did.</summary>
    public bool StepUntil(Func<bool> done, int limit)
    {
        for (int i = 0; i < limit && !World.HasQuit; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public string[] ReplayFiles() => Directory.Exists(ReplayFolder) ? [.. Directory.GetFiles(ReplayFolder).Order(StringComparer.Ordinal)] : [];

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        GameSetup.ResetProcessState();
    }

    public void DeleteFolder()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Plays a replay file in a new world of another seed, as <c>--replay</c> does headless, until the game quits.</summary>
    public static (RunSeen Run, ReplayOutcome Outcome, ReplayWorld World) Play(string path, int seed, Action<ReplayWorld>? eachFrame = null)
    {
        var replay = ReplayFile.Load(path);
        var w = new ReplayWorld(seed);
        ReplaySession.Configure(null);
        GameSetup.Install(w.World, replay.Mode, autoplay: false, withMusic: false, beforeFirstScene: () => ReplaySession.PlayFromCommandLine(replay, path));
        for (int i = 0; i < replay.DeathFrame + 2000 && !w.World.HasQuit; i++)
        {
            eachFrame?.Invoke(w);
            w.Step(1.0 / 60.0);
        }
        return (w.Runs.Count > 0 ? w.Runs[0] : default, ReplaySession.Outcome, w);
    }
}
