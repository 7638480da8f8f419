using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// Named buttons and the pointer, sampled once at the start of each frame. Hosts and input scripts
/// press and release named buttons and move the pointer; devices are mapped onto the names.
/// What went down or up is fixed for the whole frame; a press and release that both fall between
/// two frames still count as one press (and one release) in the next frame, and a key or pad
/// button pressed twice between two frames goes down in two frames in a row. A press that the UI
/// takes (a tap on a control, Submit on the selected one) is consumed: no other button sees it.
/// </summary>
public sealed class InputState
{
    sealed class Button(string name)
    {
        public readonly string Name = name;
        public InputSource[] Sources = [];
        // Per source: held last frame, and presses not yet handed out (a key tapped twice in one frame).
        public bool[] SourceWasDown = [];
        public int[] SourcePending = [];
        // Which sources made this frame's press.
        public int[] PressSources = [];
        public int PressSourceCount;
        public bool InjectedPress;
        public int Value;
        public bool WentDown;
        public bool WentUp;
        public int WentDownDirection;
        // The side of this frame's press when Consume took it (0: none was taken).
        public int TakenDirection;
        // Injected by scripts, applied at the next frame.
        public int Held;
        public bool PressLatch;
        public int PressLatchDirection;
        public bool ReleaseLatch;

        public void SetSources(IReadOnlyList<InputSource> sources)
        {
            if (Sources.Length != sources.Count)
            {
                Sources = new InputSource[sources.Count];
                SourceWasDown = new bool[sources.Count];
                SourcePending = new int[sources.Count];
                PressSources = new int[sources.Count];
                PressSourceCount = 0;
            }
            for (int i = 0; i < sources.Count; i++) Sources[i] = sources[i];
        }
    }

    readonly Dictionary<string, Button> _byName = new(StringComparer.Ordinal);
    readonly List<Button> _buttons = [];
    readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);
    readonly List<(InputSourceKind Kind, int Code)> _consumed = new(8);
    InputMap _map = InputMap.CreateDefault();
    int _mapVersion = -1;

    // Pointer: injected state, and what the device showed last frame (to tell who moved last).
    Vector2 _injectedPosition;
    bool _injectedDown;
    bool _injectedMoved;
    bool _injectedEver;
    bool _injectedPressLatch;
    bool _injectedReleaseLatch;
    Vector2 _lastDevicePosition;
    bool _hadDevicePosition;
    bool _showingPressPosition;

    /// <summary>The host's devices; none when headless.</summary>
    public IInputDevice? Device { get; set; }

    /// <summary>The button bindings. Replacing or changing it takes effect at the next frame.</summary>
    public InputMap Map
    {
        get => _map;
        set
        {
            _map = value ?? throw new ArgumentNullException(nameof(value));
            _mapVersion = -1;
        }
    }

    // ---- Readers -----------------------------------------------------------------------

    /// <summary>Whether the button went down this frame (true for exactly one frame per press).</summary>
    public bool WentDown(string button) => Find(button)?.WentDown ?? false;

    /// <summary>Whether the button is held this frame.</summary>
    public bool IsDown(string button) => (Find(button)?.Value ?? 0) != 0;

    /// <summary>Whether the button was let go this frame.</summary>
    public bool WentUp(string button) => Find(button)?.WentUp ?? false;

    /// <summary>-1, 0 or +1: the side of an axis button that is held (+1 for a plain button held).</summary>
    public float Axis(string button) => Find(button)?.Value ?? 0;

    /// <summary>The side (-1 or +1) of a press that went down this frame; 0 when none did.</summary>
    public int WentDownDirection(string button)
    {
        var b = Find(button);
        return b is { WentDown: true } ? b.WentDownDirection : 0;
    }

    /// <summary>The side (-1 or +1) of this frame's press of the button that <see cref="Consume"/> took; 0 when none was taken.</summary>
    public int TakenPressDirection(string button) => Find(button)?.TakenDirection ?? 0;

    /// <summary>Whether any named button went down this frame.</summary>
    public bool AnyWentDown
    {
        get
        {
            foreach (var b in _buttons)
            {
                if (b.WentDown) return true;
            }
            return false;
        }
    }

    /// <summary>Whether any named button went down this frame, counting presses the UI took (<see cref="TakenPressDirection"/>).</summary>
    public bool AnyWentDownOrTaken
    {
        get
        {
            if (_mapVersion != _map.Version) ApplyMap();
            foreach (var b in _buttons)
            {
                if (b.WentDown || b.TakenDirection != 0) return true;
            }
            return false;
        }
    }

    /// <summary>The pointer in screen pixels, origin top-left: the mouse, the first finger, or where a script put it.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerIsDown { get; private set; }

    /// <summary>Whether there is a pointer at all: a device is attached or a script has placed one.</summary>
    public bool HasPointer => Device is not null || _injectedEver;

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    /// <summary>Whether this frame's pointer press was taken by the UI (it landed on a control).</summary>
    public bool PointerPressTaken { get; private set; }

    // ---- Consuming ---------------------------------------------------------------------

    /// <summary>
    /// Takes this frame's press of a button: it no longer reads as gone down, nor does any other
    /// button whose press came only from the same device inputs (Space pressing the selected
    /// control does not also jump). A press injected by name into another button stays.
    /// </summary>
    public void Consume(string button)
    {
        var b = Find(button);
        if (b is null || !b.WentDown) return;
        b.TakenDirection = b.WentDownDirection;
        b.WentDown = false;
        b.WentDownDirection = 0;
        for (int i = 0; i < b.PressSourceCount; i++)
        {
            var s = b.Sources[b.PressSources[i]];
            _consumed.Add((s.Kind, s.Code));
        }
        CancelConsumedPresses();
    }

    /// <summary>Takes this frame's pointer press: the mouse's left button and touches press no named button.</summary>
    public void ConsumePointerPress()
    {
        if (!PointerWentDown || PointerPressTaken) return;
        PointerPressTaken = true;
        _consumed.Add((InputSourceKind.Mouse, (int)MouseButton.Left));
        _consumed.Add((InputSourceKind.Touch, 0));
        CancelConsumedPresses();
    }

    void CancelConsumedPresses()
    {
        foreach (var b in _buttons)
        {
            if (!b.WentDown || b.InjectedPress || b.PressSourceCount == 0) continue;
            bool all = true;
            for (int i = 0; i < b.PressSourceCount && all; i++)
            {
                var s = b.Sources[b.PressSources[i]];
                all = _consumed.Contains((s.Kind, s.Code));
            }
            if (!all) continue;
            b.WentDown = false;
            b.WentDownDirection = 0;
        }
    }

    // ---- Injection ---------------------------------------------------------------------

    /// <summary>Holds a named button down from the next frame on (until released).</summary>
    public void Press(string button) => Press(button, 1);

    /// <summary>Holds one side (+1 or -1) of an axis button such as "Horizontal" from the next frame on.</summary>
    public void Press(string button, int direction)
    {
        var b = Get(button);
        int dir = direction < 0 ? -1 : 1;
        if (b.Held != dir)
        {
            b.PressLatch = true;
            b.PressLatchDirection = dir;
        }
        b.Held = dir;
    }

    public void Release(string button)
    {
        var b = Get(button);
        if (b.Held == 0) return;
        b.Held = 0;
        b.ReleaseLatch = true;
    }

    /// <summary>Releases every injected button and the injected pointer.</summary>
    public void ReleaseAll()
    {
        foreach (var b in _buttons)
        {
            if (b.Held == 0) continue;
            b.Held = 0;
            b.ReleaseLatch = true;
        }
        if (_injectedDown) SetPointer(_injectedPosition, false);
    }

    /// <summary>Moves the pointer (screen pixels, origin top-left) and sets whether it is pressed.</summary>
    public void SetPointer(Vector2 screenPixels, bool down)
    {
        _injectedPosition = screenPixels;
        _injectedMoved = true;
        _injectedEver = true;
        if (down && !_injectedDown) _injectedPressLatch = true;
        if (!down && _injectedDown) _injectedReleaseLatch = true;
        _injectedDown = down;
    }

    // ---- Sampling ----------------------------------------------------------------------

    /// <summary>Samples devices and injected presses; called once per frame in the input phase.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void BeginFrame()
    {
        if (_mapVersion != _map.Version) ApplyMap();
        _consumed.Clear();
        PointerPressTaken = false;
        var device = Device;
        if (device is not null)
        {
            try
            {
                device.BeginSample();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Reading the input devices");
                Device = device = null;
            }
        }
        PointerSample touch;
        try
        {
            touch = SamplePointer(device);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Reading the pointer device");
            Device = device = null;
            touch = SamplePointer(null);
        }
        foreach (var b in _buttons) SampleButton(b, device, touch);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SampleButton(Button b, IInputDevice? device, PointerSample touch)
    {
        int deviceValue = 0;
        b.PressSourceCount = 0;
        b.TakenDirection = 0;
        bool tapUp = false;
        for (int i = 0; i < b.Sources.Length; i++)
        {
            var s = b.Sources[i];
            bool down;
            int presses;
            try
            {
                (down, presses) = Read(device, s, touch);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Reading {s} for '{b.Name}'");
                (down, presses) = (false, 0);
            }
            if (down) deviceValue += s.Direction;
            // A device that counts its events has counted this press already; one that does not shows it as a change of state.
            if (down && !b.SourceWasDown[i]) presses = Math.Max(presses, 1);
            b.SourceWasDown[i] = down;
            // The pointer is where it is pressed: a second tap within one frame lands in the same place, so it is not kept for later.
            bool keepsExtra = s.Kind is InputSourceKind.Key or InputSourceKind.Pad;
            b.SourcePending[i] = keepsExtra ? b.SourcePending[i] + Math.Max(0, presses) : Math.Min(1, Math.Max(0, presses));
            if (b.SourcePending[i] <= 0) continue;
            b.SourcePending[i]--;
            b.PressSources[b.PressSourceCount++] = i;
            if (!down) tapUp = true;
        }
        int now = Math.Sign(Math.Clamp(deviceValue, -1, 1) + b.Held);
        int was = b.Value;
        bool changed = now != 0 && was != now;
        b.InjectedPress = b.PressLatch;
        b.WentDown = changed || b.PressLatch || b.PressSourceCount > 0;
        b.WentDownDirection = changed ? now
            : b.PressLatch ? b.PressLatchDirection
            : b.PressSourceCount > 0 ? b.Sources[b.PressSources[0]].Direction
            : 0;
        b.WentUp = (now == 0 && was != 0) || b.ReleaseLatch || (tapUp && now == 0);
        b.Value = now;
        b.PressLatch = false;
        b.ReleaseLatch = false;
    }

    /// <summary>What the pointer did this frame, as the "touch" input of named buttons.</summary>
    readonly record struct PointerSample(bool TouchDown, int TouchPresses);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PointerSample SamplePointer(IInputDevice? device)
    {
        bool deviceDown = false;
        int devicePresses = 0;
        bool deviceMoved = false;
        bool touchDown = false;
        int touchPresses = 0;
        Vector2 devicePosition = default;
        Vector2 pressPosition = default;
        bool pressedAt = false;
        if (device is not null)
        {
            int touches = device.TouchCount;
            devicePosition = touches > 0 ? device.TouchPosition(0) : device.MousePosition;
            deviceDown = touches > 0 || device.IsMouseDown(MouseButton.Left);
            touchPresses = Math.Max(0, device.TouchPresses);
            devicePresses = touchPresses + Math.Max(0, device.MousePresses(MouseButton.Left));
            deviceMoved = !_hadDevicePosition || devicePosition != _lastDevicePosition;
            _lastDevicePosition = devicePosition;
            _hadDevicePosition = true;
            touchDown = touches > 0;
            pressedAt = devicePresses > 0 && device.PointerPressedAt(out pressPosition);
        }
        // Whoever moved or pressed last owns the position; a press the device placed is seen where it happened, for this frame.
        bool wasShowingPress = _showingPressPosition;
        _showingPressPosition = false;
        if (_injectedMoved) PointerPosition = _injectedPosition;
        else if (pressedAt)
        {
            PointerPosition = pressPosition;
            _showingPressPosition = pressPosition != devicePosition;
        }
        else if (deviceMoved || wasShowingPress || (deviceDown && !PointerIsDown)) PointerPosition = devicePosition;
        _injectedMoved = false;

        bool now = deviceDown || _injectedDown;
        bool was = PointerIsDown;
        // Pressed and let go between two frames, or let go and pressed again while it was held.
        bool tapped = (devicePresses > 0 && !deviceDown) || (_injectedPressLatch && !_injectedDown);
        bool regrip = devicePresses > 0 && deviceDown && was;
        PointerWentDown = (now && !was) || tapped || regrip || _injectedPressLatch;
        PointerWentUp = (!now && was) || _injectedReleaseLatch || tapped || regrip;
        PointerIsDown = now;
        // An injected pointer press is a touch for the buttons too.
        touchDown |= _injectedDown;
        if (_injectedPressLatch) touchPresses++;
        _injectedPressLatch = false;
        _injectedReleaseLatch = false;
        return new PointerSample(touchDown, touchPresses);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (bool Down, int Presses) Read(IInputDevice? device, InputSource s, PointerSample touch)
    {
        if (s.Kind == InputSourceKind.Touch) return (touch.TouchDown, touch.TouchPresses);
        if (device is null) return (false, 0);
        return s.Kind switch
        {
            InputSourceKind.Key => (device.IsKeyDown((Key)s.Code), device.KeyPresses((Key)s.Code)),
            InputSourceKind.Mouse => (device.IsMouseDown((MouseButton)s.Code), device.MousePresses((MouseButton)s.Code)),
            InputSourceKind.Pad => (device.IsPadDown((PadButton)s.Code), device.PadPresses((PadButton)s.Code)),
            InputSourceKind.PadStick => (device.IsPadStickPushed((PadStick)s.Code), 0),
            _ => (false, 0),
        };
    }

    void ApplyMap()
    {
        _mapVersion = _map.Version;
        foreach (var name in _map.ButtonNames) Get(name);
        foreach (var b in _buttons) b.SetSources(_map.SourcesOf(b.Name));
    }

    // The game asks for the same few names, the same strings, every frame: found by reference, they
    // skip the hashing. Buttons are never let go, so a remembered one stays right.
    readonly string?[] _askedNames = new string?[8];
    readonly Button?[] _askedButtons = new Button?[8];
    int _askedNext;

    Button? Find(string button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (_mapVersion != _map.Version) ApplyMap();
        var names = _askedNames;
        for (int i = 0; i < names.Length; i++)
        {
            if (ReferenceEquals(names[i], button)) return _askedButtons[i];
        }
        if (_byName.TryGetValue(button, out var b))
        {
            _askedNames[_askedNext] = button;
            _askedButtons[_askedNext] = b;
            _askedNext = (_askedNext + 1) % _askedNames.Length;
            return b;
        }
        // Asking for a name nobody binds or presses is a slip in game code or the map: say so once.
        if (_unknownReported.Add(button)) Log.Error($"Input button '{button}' is not mapped.");
        return null;
    }

    Button Get(string button)
    {
        ArgumentException.ThrowIfNullOrEmpty(button);
        if (_byName.TryGetValue(button, out var b)) return b;
        b = new Button(button);
        _byName[button] = b;
        _buttons.Add(b);
        if (_mapVersion == _map.Version) b.SetSources(_map.SourcesOf(button));
        return b;
    }
}
