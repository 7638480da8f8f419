using System.Globalization;
using System.Text;
using Prismhop.Engine;

namespace Prismhop.App;

/// <summary>A command line that cannot be used; the message is one line for the user.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed record CommandLine(GameOptions Options, bool ShowHelp);

/// <summary>
/// Reads the command line into <see cref="GameOptions"/>. Plain parsing: the options are few,
/// and the rules (one-line errors, exit code 2, exact help text) are easier to keep by hand.
/// Both <c>--name value</c> and <c>--name=value</c> are accepted.
/// </summary>
public static class CommandLineParser
{
    /// <summary>One option: its name, the value it takes (null for a switch) and what it does.</summary>
    public sealed record OptionInfo(string Name, string? Value, string Description);

    public static readonly IReadOnlyList<OptionInfo> Options =
    [
        new("--headless", null, "Run without a window: frames of exactly 1/60 s, nothing drawn."),
        new("--frames", "N", $"Quit after N frames (headless default {HeadlessHost.DefaultFrames}; with a window, run until closed)."),
        new("--seed", "S", "Seed of the game's random numbers (a 32-bit integer); picked at random and logged when not given."),
        new("--data-dir", "DIR", "Folder for preferences (prefs.json) and the log (prismhop.log), instead of the platform's data folder."),
        new("--input-script", "FILE", "Replay input from FILE: lines 'F press BUTTON', 'F release BUTTON', 'F tap X Y', 'F pointer X Y up|down'; # starts a comment."),
        new("--mode", "NAME", "Start a run at once in mode NAME: " + string.Join(", ", GameOptions.ModeNames) + " (any case)."),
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
            text.Append("  ").Append(head.PadRight(26)).AppendLine(o.Description);
        }
        text.AppendLine();
        text.AppendLine("Exit codes: 0 done, 1 the game failed, 2 bad command line or input script.");
        return text.ToString();
    }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        var screenshots = new List<ScreenshotRequest>();
        var serviceSettings = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool help = false;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "-h" or "--help")
            {
                help = true;
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException($"unexpected argument '{arg}' (options start with --; see --help)");

            string name = arg;
            string? inlineValue = null;
            int equals = arg.IndexOf('=');
            if (equals > 0)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }
            var info = Find(name) ?? throw new UsageException($"unknown option '{name}' (see --help)");
            if (info.Name is not ("--screenshot" or "--service") && !seen.Add(info.Name)) throw new UsageException($"option {info.Name} is given more than once");

            string value = "";
            if (info.Value is null)
            {
                if (inlineValue is not null) throw new UsageException($"option {info.Name} takes no value");
            }
            else if (inlineValue is not null)
            {
                value = inlineValue;
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                throw new UsageException($"option {info.Name} needs a value: {info.Name} {info.Value}");
            }

            switch (info.Name)
            {
                case "--headless": options = options with { Headless = true }; break;
                case "--autoplay": options = options with { Autoplay = true }; break;
                case "--frames": options = options with { Frames = ReadInt(info, value, 0) }; break;
                case "--seed": options = options with { Seed = ReadInt(info, value, int.MinValue) }; break;
                case "--data-dir": options = options with { DataFolder = FullPath(info, value) }; break;
                case "--input-script": options = options with { InputScriptPath = FullPath(info, value) }; break;
                case "--record-audio": options = options with { RecordAudioPath = FullPath(info, value) }; break;
                case "--mode":
                    options = options with
                    {
                        Mode = GameOptions.FindMode(value)
                            ?? throw new UsageException($"option --mode: unknown mode '{value}' (expected {string.Join(", ", GameOptions.ModeNames)})"),
                    };
                    break;
                case "--screenshot": screenshots.Add(ReadScreenshot(value)); break;
                case "--window": options = options with { Window = ReadWindow(value) }; break;
                case "--service": serviceSettings.Add(ReadServiceSetting(value)); break;
            }
        }
        return new CommandLine(options with { Screenshots = screenshots, ServiceSettings = serviceSettings }, help);
    }

    static OptionInfo? Find(string name)
    {
        foreach (var o in Options)
        {
            if (o.Name == name) return o;
        }
        return null;
    }

    static int ReadInt(OptionInfo info, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"option {info.Name}: '{value}' is not a whole number");
        if (n < min) throw new UsageException($"option {info.Name}: {n} is below {min}");
        return n;
    }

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
        if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new UsageException($"option --screenshot: '{frameText}' is not a frame number (a whole number from 1)");
        return new ScreenshotRequest(FullPath(Find("--screenshot")!, value[..at]), frame);
    }

    static string ReadServiceSetting(string value)
    {
        int at = value.IndexOf('=');
        if (at <= 0 || value[..at].Trim().Length == 0 || value[..at].Contains(' '))
            throw new UsageException($"option --service: '{value}' is not KEY=VALUE, as in ads.fill=0.5");
        return value;
    }

    static WindowSize ReadWindow(string value)
    {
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
