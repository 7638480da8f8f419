namespace Prismhop.Engine;

public enum InputSourceKind
{
    Key,
    Mouse,
    Pad,

    /// <summary>A direction of a pad's stick.</summary>
    PadStick,

    /// <summary>Any finger on the screen; an injected pointer press counts as one.</summary>
    Touch,
}

/// <summary>
/// One device input bound to a named button. <see cref="Direction"/> is +1 or -1: axis buttons
/// such as "Horizontal" have sources on both sides.
/// </summary>
public readonly record struct InputSource(InputSourceKind Kind, int Code, int Direction = 1)
{
    public static InputSource Of(Key key, int direction = 1) => new(InputSourceKind.Key, (int)key, Math.Sign(direction) == -1 ? -1 : 1);

    public static InputSource Of(MouseButton button, int direction = 1) => new(InputSourceKind.Mouse, (int)button, Math.Sign(direction) == -1 ? -1 : 1);

    public static InputSource Of(PadButton button, int direction = 1) => new(InputSourceKind.Pad, (int)button, Math.Sign(direction) == -1 ? -1 : 1);

    public static InputSource Of(PadStick stick, int direction = 1) => new(InputSourceKind.PadStick, (int)stick, Math.Sign(direction) == -1 ? -1 : 1);

    public static InputSource Touch => new(InputSourceKind.Touch, 0, 1);

    public override string ToString() => Kind switch
    {
        InputSourceKind.Key => $"key {(Key)Code}{Sign}",
        InputSourceKind.Mouse => $"mouse {(MouseButton)Code}{Sign}",
        InputSourceKind.Pad => $"pad {(PadButton)Code}{Sign}",
        InputSourceKind.PadStick => $"pad stick {(PadStick)Code}{Sign}",
        _ => "touch",
    };

    string Sign => Direction < 0 ? " (-)" : "";
}

/// <summary>
/// Which device inputs drive which named buttons. Rebinding is done here; <see cref="InputState"/>
/// notices the change at the start of the next frame.
/// </summary>
public sealed class InputMap
{
    readonly Dictionary<string, List<InputSource>> _buttons = new(StringComparer.Ordinal);
    readonly List<string> _names = [];

    /// <summary>Bumped on every change, so readers can refresh what they cached.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<string> ButtonNames => _names;

    /// <summary>The map the game starts with: jump, pause and UI navigation on keyboard, mouse, touch and pad.</summary>
    public static InputMap CreateDefault()
    {
        var map = new InputMap();
        map.Bind("Fire1", InputSource.Of(MouseButton.Left), InputSource.Touch, InputSource.Of(Key.Space), InputSource.Of(PadButton.South));
        map.Bind("Cancel", InputSource.Of(Key.Escape), InputSource.Of(PadButton.East), InputSource.Of(PadButton.Start));
        map.Bind("Horizontal",
            InputSource.Of(Key.Left, -1), InputSource.Of(Key.A, -1), InputSource.Of(PadButton.DPadLeft, -1), InputSource.Of(PadStick.Left, -1),
            InputSource.Of(Key.Right), InputSource.Of(Key.D), InputSource.Of(PadButton.DPadRight), InputSource.Of(PadStick.Right));
        map.Bind("Vertical",
            InputSource.Of(Key.Down, -1), InputSource.Of(Key.S, -1), InputSource.Of(PadButton.DPadDown, -1), InputSource.Of(PadStick.Down, -1),
            InputSource.Of(Key.Up), InputSource.Of(Key.W), InputSource.Of(PadButton.DPadUp), InputSource.Of(PadStick.Up));
        // Space and the pad's South are jump too: the UI takes the press when it presses the selected control.
        map.Bind("Submit", InputSource.Of(Key.Enter), InputSource.Of(Key.KeypadEnter), InputSource.Of(Key.Space), InputSource.Of(PadButton.South));
        return map;
    }

    /// <summary>Adds sources to a button (creating the button); a source already bound to it is not added twice.</summary>
    public InputMap Bind(string button, params InputSource[] sources)
    {
        ArgumentException.ThrowIfNullOrEmpty(button);
        var list = Sources(button, create: true)!;
        foreach (var s in sources)
        {
            if (!list.Contains(s)) list.Add(s);
        }
        Version++;
        return this;
    }

    /// <summary>Replaces every source of a button.</summary>
    public InputMap Rebind(string button, params InputSource[] sources)
    {
        Clear(button);
        return Bind(button, sources);
    }

    public bool Unbind(string button, InputSource source)
    {
        var list = Sources(button, create: false);
        if (list is null || !list.Remove(source)) return false;
        Version++;
        return true;
    }

    /// <summary>Removes every source of a button; the name stays known (it can still be pressed by scripts).</summary>
    public void Clear(string button)
    {
        var list = Sources(button, create: false);
        if (list is null) return;
        list.Clear();
        Version++;
    }

    public bool Contains(string button) => _buttons.ContainsKey(button);

    public IReadOnlyList<InputSource> SourcesOf(string button) => Sources(button, create: false) ?? (IReadOnlyList<InputSource>)[];

    List<InputSource>? Sources(string button, bool create)
    {
        if (_buttons.TryGetValue(button, out var list)) return list;
        if (!create) return null;
        list = [];
        _buttons[button] = list;
        _names.Add(button);
        return list;
    }
}
