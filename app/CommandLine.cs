/*
 * Turns the program's arguments into a CommandLine record, or throws a UsageException whose
 * message is ready to print. CommandLineParser.Parse first runs CheckShapes over the raw words,
 * then has Build make library symbols from the Options table, and lets System.CommandLine match
 * them. It reports leftovers, duplicates and missing values itself before falling back on the
 * library's errors, and only then converts values through the Read methods and FullPath. The same
 * table drives the help text and both loops in Parse, so a new option needs a row there and a case
 * in Parse's switch. No file is opened at this stage.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Prismhop.Engine;

namespace Prismhop.App;

/// <summary>A command line that cannot be used; the message is one line for the user.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed record CommandLine(GameOptions Options, bool ShowHelp);

/// <summary>
/// Reads the command line into <see cref="GameOptions"/>. System.CommandLine splits and matches
/// the tokens (<c>--name value</c>, <c>--name=value</c>, repeated options); the checks of each
/// value, the one-line messages and the help text are ours, so they read the same as always.
/// </summary>
public static class CommandLineParser
{
    /// <summary>One option: its name, the value it takes (null for a switch) and what it does.</summary>
    public sealed record OptionInfo(string Name, string? Value, string Description)
    {
        /// <summary>Options that may be given more than once.</summary>
        public bool Repeats => Name is "--screenshot" or "--service";
    }

    /// <summary>
    /// Row order is the order of the help and also the order in which Parse checks and converts, so
    /// it decides which of several mistakes is reported. A null Value makes the option a switch
    /// throughout. A row with no case in Parse's switch would be accepted and then have no effect.
    /// </summary>
    public static readonly IReadOnlyList<OptionInfo> Options =
    [
        new("--headless", null, "Run without a window: frames of exactly 1/60 s, nothing drawn."),
        new("--frames", "N", $"Quit after N frames (headless default {HeadlessHost.DefaultFrames}; with a window, run until closed)."),
        new("--seed", "S", "Seed of the game's random numbers (a 32-bit integer); picked at random and logged when not given."),
        new("--data-dir", "DIR", "Folder for preferences (prefs.json) and the log (prismhop.log), instead of the platform's data folder."),
        new("--input-script", "FILE", "Replay input from FILE: lines 'F press BUTTON [-1]', 'F release BUTTON', 'F tap X Y', 'F pointer X Y up|down', 'F step SECONDS'; # starts a comment."),
        new("--replay", "FILE", "Play back the recorded run in FILE (a .replay file from the data folder's replays/), then exit."),
        new("--mode", "NAME", "Start a run at once in mode NAME: " + string.Join(", ", GameOptions.ModeNames) + " (any case; Classic is Default)."),
        new("--autoplay", null, "Let the built-in player tap."),
        new("--record-audio", "PATH", "Write the game's audio output to the WAV file PATH."),
        new("--screenshot", "PATH@FRAME", "Save a picture of frame FRAME to PATH; may be given more than once."),
        new("--window", "WxH", "Window size in pixels, e.g. 720x1280."),
        new("--service", "KEY=VALUE", "Set a service setting (over services.json in the data folder), e.g. ads.fill=0.5; may be given more than once."),
        new("--help", null, "Show this help and exit (also -h)."),
    ];

    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("Prismhop: tap to jump the ball through the obstacles of its own colour.");
        text.AppendLine();
        text.AppendLine("Usage: dotnet run --project app -- [options]");
        text.AppendLine();
        text.AppendLine("Options:");
        foreach (var o in Options)
        {
            string head = o.Value is null ? o.Name : $"{o.Name} {o.Value}";
            // PadRight never shortens: a head of 26 characters or more would run straight into its
            // description. The longest now, "--screenshot PATH@FRAME", has 23 and gets three
            // spaces.
            text.Append("  ").Append(head.PadRight(26)).AppendLine(o.Description);
        }
        text.AppendLine();
        text.AppendLine("Exit codes: 0 done, 1 the game failed (or a replay did not play back as recorded), 2 bad command line, input script or replay file.");
        return text.ToString();
    }

    /// <summary>
    /// Two library conveniences are off: a single-dash word is not split into one-letter options,
    /// and a word starting with @ stays a plain word instead of being replaced by a file's
    /// contents.
    /// </summary>
    static readonly ParserConfiguration Parsing = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    /// <summary>The options as System.CommandLine symbols: switches take no value, the others exactly one each time.</summary>
    static (RootCommand Root, Dictionary<string, Option> Symbols) Build()
    {
        var root = new RootCommand();
        // Our own help, and no built-in version option or directives.
        root.Options.Clear();
        root.Directives.Clear();
        var symbols = new Dictionary<string, Option>(StringComparer.Ordinal);
        foreach (var o in Options)
        {
            // A repeatable option collects one value per mention: since
            // AllowMultipleArgumentsPerToken is off, "--screenshot a@1 b@2" leaves b@2 unmatched
            // and Parse rejects it.
            Option symbol = o.Value is null
                ? new Option<bool>(o.Name, o.Name == "--help" ? ["-h"] : []) { Arity = ArgumentArity.Zero }
                : o.Repeats
                    ? new Option<string[]>(o.Name) { Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false }
                    : new Option<string>(o.Name) { Arity = ArgumentArity.ExactlyOne };
            root.Options.Add(symbol);
            symbols.Add(o.Name, symbol);
        }
        return (root, symbols);
    }

    /// <summary>
    /// Options not given keep the defaults of GameOptions. Help does not cut the checks short:
    /// "--help --frames x" still throws for the bad number.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        CheckShapes(args);
        var (root, symbols) = Build();
        var result = root.Parse(args, Parsing);

        // Tested before result.Errors so that the user sees the offending word in our wording.
        // Only the first leftover is named.
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            if (token.StartsWith("--", StringComparison.Ordinal) && token.Length > 2)
            {
                // Names the option without its value: "--foo=3" is reported as '--foo'.
                int equals = token.IndexOf('=');
                throw new UsageException($"unknown option '{(equals > 0 ? token[..equals] : token)}' (see --help)");
            }
            throw new UsageException($"unexpected argument '{token}' (options start with --; see --help)");
        }
        foreach (var o in Options)
        {
            // The library can also hold a result for an option nobody typed; those are marked
            // Implicit, and like a null result they are skipped.
            if (result.GetResult(symbols[o.Name]) is not { Implicit: false } given) continue;
            // IdentifierTokenCount counts how often the name was written, so "--seed 1 --seed 2"
            // gives 2 and is refused.
            if (!o.Repeats && given.IdentifierTokenCount > 1) throw new UsageException($"option {o.Name} is given more than once");
            // Catches what CheckShapes lets through: in "--window -h" the next word lacks a double
            // dash, yet the library takes it as the help option, leaving --window with no value.
            if (o.Value is not null && given.Tokens.Count == 0) throw new UsageException($"option {o.Name} needs a value: {o.Name} {o.Value}");
        }
        // Comes last because the library's messages are the fallback for whatever the checks above
        // did not word themselves.
        if (result.Errors.Count > 0) throw new UsageException($"{result.Errors[0].Message} (see --help)");

        var options = new GameOptions();
        var screenshots = new List<ScreenshotRequest>();
        var serviceSettings = new List<string>();
        bool help = false;
        // Walks the table, not the typed order: "--window 0x0 --frames x" complains about
        // --frames.
        foreach (var o in Options)
        {
            if (result.GetResult(symbols[o.Name]) is not { Implicit: false } given) continue;
            string value = given.Tokens.Count > 0 ? given.Tokens[0].Value : "";
            switch (o.Name)
            {
                case "--help": help = true; break;
                case "--headless": options = options with { Headless = true }; break;
                case "--autoplay": options = options with { Autoplay = true }; break;
                // The last argument is the lowest value allowed: "--frames 0" passes and "--frames
                // -1" is refused. For --seed it is int.MinValue, so negative seeds are fine.
                case "--frames": options = options with { Frames = ReadInt(o, value, 0) }; break;
                case "--seed": options = options with { Seed = ReadInt(o, value, int.MinValue) }; break;
                case "--data-dir": options = options with { DataFolder = FullPath(o, value) }; break;
                case "--input-script": options = options with { InputScriptPath = FullPath(o, value) }; break;
                case "--replay": options = options with { ReplayPath = FullPath(o, value) }; break;
                case "--record-audio": options = options with { RecordAudioPath = FullPath(o, value) }; break;
                case "--mode":
                    options = options with
                    {
                        Mode = GameOptions.FindMode(value)
                            ?? throw new UsageException($"option --mode: unknown mode '{value}' (expected {string.Join(", ", GameOptions.ModeNames)}, or Classic for Default)"),
                    };
                    break;
                case "--screenshot":
                    foreach (var token in given.Tokens) screenshots.Add(ReadScreenshot(token.Value));
                    break;
                case "--window": options = options with { Window = ReadWindow(value) }; break;
                case "--service":
                    foreach (var token in given.Tokens) serviceSettings.Add(ReadServiceSetting(token.Value));
                    break;
            }
        }
        if (options.ReplayPath is not null)
        {
            // A replay brings its own mode and input, and plays them itself.
            string? clash = options.Mode is not null ? "--mode" : options.Autoplay ? "--autoplay" : options.InputScriptPath is not null ? "--input-script" : null;
            // One clash is named at a time, --mode before --autoplay before --input-script.
            if (clash is not null) throw new UsageException($"option --replay cannot be used with {clash}: the replay brings its own mode and input");
        }
        // Both lists are set even when nothing was given, so they are then empty rather than null.
        return new CommandLine(options with { Screenshots = screenshots, ServiceSettings = serviceSettings }, help);
    }

    /// <summary>
    /// What the tokens alone cannot tell: a switch written with a value (<c>--headless=yes</c>),
    /// and an option whose next word is another option rather than its value.
    /// </summary>
    static void CheckShapes(IReadOnlyList<string> args)
    {
        // Looks at each raw word by itself. In "--frames --seed 5" the word after --frames starts
        // with two dashes, so the message is that --frames needs a value.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--") throw new UsageException("unexpected argument '--' (options start with --; see --help)");
            int equals = arg.IndexOf('=');
            var info = Find(equals > 0 ? arg[..equals] : arg);
            // Words not in the table pass here, whether values, -h or unknown options; Parse deals
            // with them after matching.
            if (info is null) continue;
            if (info.Value is null && equals > 0) throw new UsageException($"option {info.Name} takes no value");
            // Only a double dash counts as another option, so "--seed -5" goes through as a
            // negative value. The "=" form skips this test.
            if (info.Value is not null && equals < 0 && (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                throw new UsageException($"option {info.Name} needs a value: {info.Name} {info.Value}");
        }
    }

    /// <summary>
    /// Exact, case-sensitive match on the long name; null when the table has no such row.
    /// </summary>
    static OptionInfo? Find(string name)
    {
        foreach (var o in Options)
        {
            if (o.Name == name) return o;
        }
        return null;
    }

    /// <summary>
    /// Reads into 64 bits first so that "not a number" and "too big" get different messages.
    /// 3000000000 parses as a long and is then refused by the 32-bit range; "12x" is refused as no
    /// whole number.
    /// </summary>
    static int ReadInt(OptionInfo info, string value, int min)
    {
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long wide))
        {
            // Digits beyond any 64-bit number are still a whole number, only out of range.
            bool digits = value.TrimStart('-', '+').Length > 0 && value.TrimStart('-', '+').All(char.IsAsciiDigit);
            if (!digits) throw new UsageException($"option {info.Name}: '{value}' is not a whole number");
            // Only the sign still matters, as either extreme fails the range check below. The
            // message there prints the text as typed, not this substitute.
            wide = value.StartsWith('-') ? long.MinValue : long.MaxValue;
        }
        if (wide > int.MaxValue || wide < int.MinValue)
            throw new UsageException($"option {info.Name}: {value} is out of range ({(min == int.MinValue ? "a 32-bit whole number, " + int.MinValue + " to " + int.MaxValue : "at most " + int.MaxValue)})");
        int n = (int)wide;
        if (n < min) throw new UsageException($"option {info.Name}: {n} is below {min}");
        return n;
    }

    /// <summary>
    /// Makes a relative path absolute against the current folder at the time of the call. Whether
    /// anything exists there is not checked. Path errors become UsageException so that the caller
    /// can treat them as a bad command line.
    /// </summary>
    static string FullPath(OptionInfo info, string value)
    {
        if (value.Length == 0) throw new UsageException($"option {info.Name}: the path is empty");
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"option {info.Name}: '{value}' is not a usable path ({e.Message})");
        }
    }

    static ScreenshotRequest ReadScreenshot(string value)
    {
        int at = value.LastIndexOf('@');
        if (at <= 0 || at == value.Length - 1)
            throw new UsageException($"option --screenshot: '{value}' is not PATH@FRAME, as in shot.png@120");
        string frameText = value[(at + 1)..];
        // NumberStyles.None takes digits only, so "+5" and " 5" fail, as does a number too big for
        // an int.
        if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new UsageException($"option --screenshot: '{frameText}' is not a frame number (a whole number from 1)");
        return new ScreenshotRequest(FullPath(Find("--screenshot")!, value[..at]), frame);
    }

    static string ReadServiceSetting(string value)
    {
        // The first = ends the key, so the value may hold more of them or be empty. The key must
        // not be blank or contain a space. The text is returned whole, not split.
        int at = value.IndexOf('=');
        if (at <= 0 || value[..at].Trim().Length == 0 || value[..at].Contains(' '))
            throw new UsageException($"option --service: '{value}' is not KEY=VALUE, as in ads.fill=0.5");
        return value;
    }

    static WindowSize ReadWindow(string value)
    {
        // Either case of x separates, and there must be exactly two parts: "720X1280" passes,
        // "1x2x3" does not. Signs and spaces are refused by NumberStyles.None.
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 1 and <= 16384 && h is >= 1 and <= 16384)
        {
            return new WindowSize(w, h);
        }
        throw new UsageException($"option --window: '{value}' is not WIDTHxHEIGHT with sizes from 1 to 16384, as in 720x1280");
    }
}
