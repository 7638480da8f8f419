using System.Globalization;
using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Text;
using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>A replay file that cannot be played: damaged, from another version, or unreadable. The message is one line.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// One recorded run: its mode, where the game's random numbers and clock stood when it began, and
/// its input as an input script whose frames count from the run's first frame. The header is in
/// comment lines, so the body reads as any input script does; a check over the whole text at its
/// end tells a damaged file from a good one. The check guards against damage, not tampering, so a
/// plain 128-bit hash serves: the cryptography libraries it once took stay unloaded, as files of
/// format 1, checked with SHA-256, are rarely read.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 2;

    /// <summary>The first format, the same but for its check (the first half of a SHA-256); still read.</summary>
    public const int ShaCheckedFormat = 1;
    public const string Extension = ".replay";

    const string Magic = "# Prismhop replay ";
    const string CheckKey = "check";

    /// <summary>The version of the game that plays a run the same way; a replay of another is refused.</summary>
    public static string GameVersion { get; } = typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "0";

    public GameMode Mode { get; init; }

    /// <summary>The seed of the process the run was played in (for the reader; the states below are what replays it).</summary>
    public int Seed { get; init; }

    /// <summary>Whether the built-in player played the run.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The drawing area in pixels the run was played on, and its density.</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public float Density { get; init; } = 1f;

    /// <summary>The chosen skin, and the mode's high score before the run.</summary>
    public int Skin { get; init; }

    public float HighScore { get; init; }

    /// <summary>The music track played last before the run (-1: none), which the run's pick of music avoids.</summary>
    public int LastMusic { get; init; } = -1;

    /// <summary>The hit sound picked last (its name; empty for none) and the caption shown last, which the run's next picks avoid.</summary>
    public string LastHitClip { get; init; } = "";

    public string LastCaption { get; init; } = "";

    /// <summary>
    /// Frames from the building of the run's scene to the frame its mode was set in: 1 when it
    /// began at once (a mode given at launch, the bot, a restart), more when it was picked in the menu.
    /// </summary>
    public int SceneAge { get; init; } = 1;

    /// <summary>The random numbers as they stood when the run's scene was built, and when the run began.</summary>
    public RandomState BuildRandom { get; init; }

    public RandomState StartRandom { get; init; }

    /// <summary>The game times within the frame the run began in.</summary>
    public ClockState StartClock { get; init; }

    /// <summary>The score the run ended with, and its frame of death (from 1, the run's first frame after it began).</summary>
    public int Score { get; init; }

    public int DeathFrame { get; init; }

    /// <summary>The input, one script line each, frames counted from the run's first frame.</summary>
    public IReadOnlyList<string> InputLines { get; init; } = [];

    /// <summary>The input, parsed.</summary>
    public InputScript Input => _input ??= InputScript.Parse(string.Join('\n', InputLines), "replay");

    InputScript? _input;

    /// <summary>The whole file: header, input and the check line.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        text.Append(Magic).Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        void Line(string key, string value) => text.Append("# ").Append(key).Append(' ').Append(value).Append('\n');
        Line("game", GameVersion);
        Line("mode", BlorpManager.ModeName(Mode));
        Line("seed", Seed.ToString(CultureInfo.InvariantCulture));
        Line("autoplay", Autoplay ? "1" : "0");
        Line("screen", $"{ScreenWidth.ToString(CultureInfo.InvariantCulture)} {ScreenHeight.ToString(CultureInfo.InvariantCulture)} {R(Density)}");
        Line("skin", Skin.ToString(CultureInfo.InvariantCulture));
        Line("high-score", R(HighScore));
        Line("last-music", LastMusic.ToString(CultureInfo.InvariantCulture));
        Line("last-hit-clip", Escape(LastHitClip));
        Line("last-caption", Escape(LastCaption));
        Line("scene-age", SceneAge.ToString(CultureInfo.InvariantCulture));
        Line("build-random", Hex(BuildRandom));
        Line("start-random", Hex(StartRandom));
        var c = StartClock;
        Line("start-clock", $"{R(c.Time)} {R(c.UnscaledTime)} {R(c.Delta)} {R(c.UnscaledDelta)} {R(c.Scale)} {R(c.PhysicsAccumulator)}");
        Line("score", Score.ToString(CultureInfo.InvariantCulture));
        Line("death", DeathFrame.ToString(CultureInfo.InvariantCulture));
        foreach (var line in InputLines) text.Append(line).Append('\n');
        string body = text.ToString();
        return body + "# " + CheckKey + " " + Check(body) + "\n";
    }

    public static ReplayFile Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"replay {path}: cannot read it: {e.Message}");
        }
        return Parse(text, path);
    }

    public static ReplayFile Parse(string text, string source = "replay")
    {
        ReplayFileException Fail(string why) => new($"replay {source}: {why}");
        text = text.Replace("\r\n", "\n", StringComparison.Ordinal);
        if (!text.StartsWith(Magic, StringComparison.Ordinal)) throw Fail("not a replay file (it does not start with '# Prismhop replay')");
        int firstEnd = text.IndexOf('\n');
        string formatText = (firstEnd < 0 ? text : text[..firstEnd])[Magic.Length..].Trim();
        if (!int.TryParse(formatText, NumberStyles.None, CultureInfo.InvariantCulture, out int format))
            throw Fail($"damaged ('{Shorten(formatText)}' is not a replay format number)");
        if (format != FormatVersion && format != ShaCheckedFormat)
            throw Fail($"made by another version of the game (replay format {format}; this game reads formats {ShaCheckedFormat} to {FormatVersion})");

        string trimmed = text.TrimEnd('\n');
        int lastStart = trimmed.LastIndexOf('\n') + 1;
        string last = trimmed[lastStart..];
        string checkHead = "# " + CheckKey + " ";
        if (!last.StartsWith(checkHead, StringComparison.Ordinal)) throw Fail("damaged (it is cut short: the check line at its end is missing)");
        string body = text[..lastStart];
        string check = format == ShaCheckedFormat ? ShaCheck(body) : Check(body);
        if (!string.Equals(last[checkHead.Length..].Trim(), check, StringComparison.Ordinal)) throw Fail("damaged (its contents do not match its check)");

        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        var input = new List<string>();
        var lines = body.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            if (line.StartsWith("# ", StringComparison.Ordinal))
            {
                int space = line.IndexOf(' ', 2);
                if (space > 2) header.TryAdd(line[2..space], line[(space + 1)..]);
                continue;
            }
            input.Add(line);
        }
        string Need(string key) => header.TryGetValue(key, out var v) ? v : throw Fail($"damaged (no '{key}' line)");
        if (Need("game") != GameVersion) throw Fail($"made by another version of the game ({Shorten(Need("game"))}; this is {GameVersion}), so it would not play back the same");

        string modeText = Need("mode");
        GameMode mode = GameOptions.FindMode(modeText) is { } name && Enum.TryParse<GameMode>(name, out var m) ? m : throw Fail($"damaged (unknown mode '{Shorten(modeText)}')");
        var screen = Words(Need("screen"), 3, "screen");
        var clock = Words(Need("start-clock"), 6, "start-clock");
        var replay = new ReplayFile
        {
            Mode = mode,
            Seed = Int(Need("seed"), "seed", int.MinValue),
            Autoplay = Need("autoplay") == "1",
            ScreenWidth = Int(screen[0], "screen", 1),
            ScreenHeight = Int(screen[1], "screen", 1),
            Density = (float)Real(screen[2], "screen"),
            Skin = Int(Need("skin"), "skin", 0),
            HighScore = (float)Real(Need("high-score"), "high-score"),
            LastMusic = Int(Need("last-music"), "last-music", -1),
            LastHitClip = Unescape(Need("last-hit-clip")) ?? throw Fail("damaged (the 'last-hit-clip' text is not in quotes)"),
            LastCaption = Unescape(Need("last-caption")) ?? throw Fail("damaged (the 'last-caption' text is not in quotes)"),
            SceneAge = Int(Need("scene-age"), "scene-age", 1),
            BuildRandom = State(Need("build-random"), "build-random"),
            StartRandom = State(Need("start-random"), "start-random"),
            StartClock = new ClockState(Real(clock[0], "start-clock"), Real(clock[1], "start-clock"), (float)Real(clock[2], "start-clock"),
                (float)Real(clock[3], "start-clock"), (float)Real(clock[4], "start-clock"), Real(clock[5], "start-clock")),
            Score = Int(Need("score"), "score", int.MinValue),
            DeathFrame = Int(Need("death"), "death", 1),
            InputLines = input,
        };
        try
        {
            _ = replay.Input;
        }
        catch (InputScriptException e)
        {
            throw Fail($"damaged ({e.Message})");
        }
        return replay;

        string[] Words(string value, int count, string key)
        {
            var words = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return words.Length == count ? words : throw Fail($"damaged (the '{key}' line needs {count} values)");
        }

        int Int(string value, string key, int min) =>
            int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min ? n : throw Fail($"damaged (bad '{key}' value '{Shorten(value)}')");

        double Real(string value, string key) =>
            double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : throw Fail($"damaged (bad '{key}' value '{Shorten(value)}')");

        RandomState State(string value, string key)
        {
            var words = Words(value, 4, key);
            var s = new uint[4];
            for (int i = 0; i < 4; i++)
            {
                if (!uint.TryParse(words[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out s[i])) throw Fail($"damaged (bad '{key}' value '{Shorten(words[i])}')");
            }
            if ((s[0] | s[1] | s[2] | s[3]) == 0) throw Fail($"damaged (the '{key}' state is all zero)");
            return new RandomState(s[0], s[1], s[2], s[3]);
        }
    }

    /// <summary>The check of the text before the check line, as 32 hex digits.</summary>
    internal static string Check(string body) => Convert.ToHexStringLower(XxHash128.Hash(Encoding.UTF8.GetBytes(body)));

    // On its own, so that only reading an old file loads the cryptography libraries.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static string ShaCheck(string body) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(body)).AsSpan(0, 16));

    /// <summary>A text on one header line: quoted, with backslash escapes for the quote, the backslash and line breaks.</summary>
    static string Escape(string text)
    {
        var b = new StringBuilder("\"");
        foreach (char c in text)
        {
            b.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                _ => c.ToString(),
            });
        }
        return b.Append('"').ToString();
    }

    static string? Unescape(string text)
    {
        if (text.Length < 2 || text[0] != '"' || text[^1] != '"') return null;
        var b = new StringBuilder();
        for (int i = 1; i < text.Length - 1; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= text.Length - 1)
            {
                b.Append(c);
                continue;
            }
            char next = text[++i];
            b.Append(next switch { 'n' => '\n', 'r' => '\r', _ => next });
        }
        return b.ToString();
    }

    static string Hex(RandomState s) => string.Create(CultureInfo.InvariantCulture, $"{s.S0:x8} {s.S1:x8} {s.S2:x8} {s.S3:x8}");

    static string R(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    static string R(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
