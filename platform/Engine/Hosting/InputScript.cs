using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

public enum InputAction
{
    /// <summary>Hold a named button down.</summary>
    Press,

    /// <summary>Let a named button go.</summary>
    Release,

    /// <summary>Move the pointer and set whether it is pressed.</summary>
    Pointer,
}

/// <summary>One scripted input change, applied just before frame <see cref="Frame"/> is stepped.</summary>
public readonly record struct InputEvent(int Frame, InputAction Action, string? Button, Vector2 Position, bool PointerDown)
{
    /// <summary>The side a press holds an axis button on: -1, or +1 (also written as 0, the default).</summary>
    public int Direction { get; init; }
}

/// <summary>A line of an input script could not be read; the message names the source and line.</summary>
public sealed class InputScriptException(string message, int line) : Exception(message)
{
    /// <summary>1-based line number, or 0 when the file itself could not be read.</summary>
    public int Line { get; } = line;
}

/// <summary>
/// Input replayed by frame number, so a run can be repeated exactly. One command a line:
/// <code>
/// # comment (also after a command)
/// 30 press Fire1       hold the button "Fire1" from frame 30 on
/// 31 release Fire1     let it go at frame 31
/// 60 tap 240 400       pointer down at (240, 400) in frame 60, up again in frame 61
/// 90 pointer 10 20 down   move the pointer to (10, 20), pressed (or "up")
/// 95 press Vertical -1 hold the lower side of an axis button (1 is the upper side, the default)
/// 99 step 0.0175       frame 99 lasts 0.0175 s instead of what the host would give it
/// </code>
/// Frames count from 1, like <see cref="FrameClock.FrameCount"/>: a change at frame F is seen by
/// the input phase of the F-th frame. Positions are screen pixels, origin top-left. Changes of
/// one frame apply in the order written.
/// </summary>
public sealed class InputScript
{
    readonly InputEvent[] _events;
    readonly Dictionary<long, double> _steps;
    int _cursor;

    InputScript(InputEvent[] events, Dictionary<long, double> steps)
    {
        _events = events;
        _steps = steps;
    }

    /// <summary>Whether the script sets the length of any frame.</summary>
    public bool HasSteps => _steps.Count > 0;

    /// <summary>The seconds frame <paramref name="frame"/> lasts by the script, or null when it leaves that to the host.</summary>
    public double? StepAt(long frame) => _steps.TryGetValue(frame, out double seconds) ? seconds : null;

    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>The last frame that has a change; 0 for an empty script.</summary>
    public int LastFrame => _events.Length == 0 ? 0 : _events[^1].Frame;

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"input script {path}: cannot read it: {e.Message}", 0);
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string source = "input script")
    {
        var events = new List<InputEvent>();
        var steps = new Dictionary<long, double>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNumber = i + 1;
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;

            InputScriptException Fail(string why) => new($"{source} line {lineNumber}: {why}", lineNumber);

            if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw Fail($"'{words[0]}' is not a frame number (a whole number from 1)");
            if (words.Length < 2) throw Fail("a frame number needs a command after it (press, release, tap, pointer or step)");

            string command = words[1].ToLowerInvariant();
            switch (command)
            {
                case "press":
                case "release":
                    {
                        bool press = command == "press";
                        if (words.Length != 3 && !(press && words.Length == 4))
                            throw Fail(press ? $"'press' takes one button name and maybe a side (1 or -1), as in '{frame} press Fire1'" : $"'release' takes one button name, as in '{frame} release Fire1'");
                        if (!IsButtonName(words[2])) throw Fail($"'{words[2]}' is not a button name (letters, digits and _)");
                        int direction = words.Length < 4 ? 0 : words[3] switch
                        {
                            "1" or "+1" => 0,
                            "-1" => -1,
                            _ => throw Fail($"'press' takes one button name and maybe a side (1 or -1), as in '{frame} press Vertical -1'; '{words[3]}' is neither"),
                        };
                        events.Add(new(frame, press ? InputAction.Press : InputAction.Release, words[2], default, false) { Direction = direction });
                        break;
                    }
                case "step":
                    {
                        if (words.Length != 3) throw Fail($"'step' takes the frame's length in seconds, as in '{frame} step 0.0166'");
                        if (!double.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds < 0 || seconds > 60)
                            throw Fail($"'{words[2]}' is not a frame length (seconds from 0 to 60)");
                        if (!steps.TryAdd(frame, seconds)) throw Fail($"frame {frame} already has a length");
                        break;
                    }
                case "tap":
                    {
                        if (words.Length != 4) throw Fail($"'tap' takes a position, as in '{frame} tap 240 400'");
                        var at = ReadPosition(words[2], words[3], Fail);
                        if (frame == int.MaxValue) throw Fail("a tap needs the frame after it to let go");
                        events.Add(new(frame, InputAction.Pointer, null, at, true));
                        events.Add(new(frame + 1, InputAction.Pointer, null, at, false));
                        break;
                    }
                case "pointer":
                    {
                        if (words.Length != 5) throw Fail($"'pointer' takes a position and up or down, as in '{frame} pointer 240 400 down'");
                        var at = ReadPosition(words[2], words[3], Fail);
                        bool down = words[4].ToLowerInvariant() switch
                        {
                            "down" => true,
                            "up" => false,
                            _ => throw Fail($"'{words[4]}' is neither up nor down"),
                        };
                        events.Add(new(frame, InputAction.Pointer, null, at, down));
                        break;
                    }
                default:
                    throw Fail($"unknown command '{words[1]}' (expected press, release, tap, pointer or step)");
            }
        }
        // Stable: changes of the same frame keep the order they were written in.
        return new InputScript([.. events.OrderBy(e => e.Frame)], steps);
    }

    static Vector2 ReadPosition(string x, string y, Func<string, InputScriptException> fail)
    {
        if (!float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out float px) || !float.IsFinite(px)) throw fail($"'{x}' is not a number");
        if (!float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out float py) || !float.IsFinite(py)) throw fail($"'{y}' is not a number");
        return new Vector2(px, py);
    }

    static bool IsButtonName(string name)
    {
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }

    /// <summary>The changes for one frame (empty if none).</summary>
    public ReadOnlySpan<InputEvent> EventsAt(long frame)
    {
        int start = 0;
        while (start < _events.Length && _events[start].Frame < frame) start++;
        int end = start;
        while (end < _events.Length && _events[end].Frame == frame) end++;
        return _events.AsSpan(start, end - start);
    }

    /// <summary>Feeds the changes due at <paramref name="frame"/> (frames given in rising order) to the input state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(InputState input, long frame)
    {
        while (_cursor < _events.Length && _events[_cursor].Frame < frame) _cursor++;
        while (_cursor < _events.Length && _events[_cursor].Frame == frame)
        {
            ref readonly var e = ref _events[_cursor++];
            switch (e.Action)
            {
                case InputAction.Press: input.Press(e.Button!, e.Direction < 0 ? -1 : 1); break;
                case InputAction.Release: input.Release(e.Button!); break;
                default: input.SetPointer(e.Position, e.PointerDown); break;
            }
        }
    }

    /// <summary>Starts the replay over (for a second run of the same script).</summary>
    public void Rewind() => _cursor = 0;
}
