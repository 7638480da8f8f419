namespace Prismhop.Engine;

/// <summary>A screenshot to take: the image file and the frame (1 = the first frame) after which it is taken.</summary>
public readonly record struct ScreenshotRequest(string Path, int Frame);

/// <summary>Size of the window's drawing area in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height);

/// <summary>
/// How this run of the game was asked to go, from the command line. The app fills it in; hosts
/// and the game read it. Null means "not given": each reader applies its own default.
/// </summary>
public sealed record GameOptions
{
    /// <summary>The game modes a run can start in, in their written form.</summary>
    public static readonly IReadOnlyList<string> ModeNames = ["Default", "Reverse", "Drunk", "BrainFuck"];

    /// <summary>Run without a window: frames of exactly 1/60 s, no drawing.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null lets the host decide (headless: <see cref="HeadlessHost.DefaultFrames"/>, window: until closed).</summary>
    public int? Frames { get; init; }

    /// <summary>Seed of the world's random source; the app picks one (and logs it) when none is given.</summary>
    public int? Seed { get; init; }

    /// <summary>The data folder given on the command line (absolute), or null for the platform's default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The file the input script came from, if any.</summary>
    public string? InputScriptPath { get; init; }

    /// <summary>Input to replay frame by frame, already parsed.</summary>
    public InputScript? InputScript { get; init; }

    /// <summary>A replay file to play back (absolute), or null.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Folder the game keeps its replays in, chosen by the app; null when none are written.</summary>
    public string? ReplayFolder { get; init; }

    /// <summary>Start a run in this mode at once (one of <see cref="ModeNames"/>), or null for the menu.</summary>
    public string? Mode { get; init; }

    /// <summary>Let the built-in player take the taps.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Write the mixed audio output to this WAV file.</summary>
    public string? RecordAudioPath { get; init; }

    /// <summary>Screenshots to take, in the order given.</summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    /// <summary>Service settings given on the command line as KEY=VALUE, in order; they override the settings file.</summary>
    public IReadOnlyList<string> ServiceSettings { get; init; } = [];

    /// <summary>Window size; null for the host's default.</summary>
    public WindowSize? Window { get; init; }

    /// <summary>Folder of the asset cache, chosen by the app; null when pictures and sounds are made afresh and not kept.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>
    /// Write nothing into the data folder (the window's place is not remembered). The app sets it
    /// for an autoplay run without --data-dir, which must leave the player's things alone, and for
    /// a data folder that cannot be written.
    /// </summary>
    public bool LeavesDataAlone { get; init; }

    /// <summary>The canonical mode name for <paramref name="name"/>, compared ignoring case; null if there is none. "Classic", the menu's name for Default, is Default.</summary>
    public static string? FindMode(string name)
    {
        if (string.Equals(name, "Classic", StringComparison.OrdinalIgnoreCase)) return "Default";
        foreach (var mode in ModeNames)
        {
            if (string.Equals(mode, name, StringComparison.OrdinalIgnoreCase)) return mode;
        }
        return null;
    }
}
