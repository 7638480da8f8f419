using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// Named buttons and the pointer, sampled once at the start of each frame. Hosts and input scripts
/// press and release named buttons and move the pointer; devices are mapped onto the names.
/// What went down or up is fixed for the whole frame; a press and release that both fall between
/// two frames still count as one press (and one release) in the next frame.
/// </summary>
public sealed class InputState
{
    sealed class Button(string name)
    {
        public readonly string Name = name;
        public InputSource[] Sources = [];
        public int Value;
        public bool WentDown;
        public bool WentUp;
        public int WentDownDirection;
        // Injected by scripts, applied at the next frame.
        public int Held;
        public bool PressLatch;
        public int PressLatchDirection;
        public bool ReleaseLatch;
    }

    readonly Dictionary<string, Button> _byName = new(StringComparer.Ordinal);
    readonly List<Button> _buttons = [];
    readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);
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

    /// <summary>The pointer in screen pixels, origin top-left: the mouse, the first finger, or where a script put it.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerIsDown { get; private set; }

    /// <summary>Whether there is a pointer at all: a device is attached or a script has placed one.</summary>
    public bool HasPointer => Device is not null || _injectedEver;

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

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
    internal void BeginFrame()
    {
        if (_mapVersion != _map.Version) ApplyMap();
        var device = Device;
        bool touchDown, touchLatch;
        try
        {
            SamplePointer(device, out touchDown, out touchLatch);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Reading the pointer device");
            Device = device = null;
            SamplePointer(null, out touchDown, out touchLatch);
        }
        foreach (var b in _buttons)
        {
            int deviceValue = 0;
            bool deviceLatch = false;
            int deviceLatchDirection = 0;
            if (device is not null || touchDown || touchLatch)
            {
                foreach (var s in b.Sources)
                {
                    bool down, latched;
                    try
                    {
                        (down, latched) = Read(device, s, touchDown, touchLatch);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"Reading {s} for '{b.Name}'");
                        down = latched = false;
                    }
                    if (down) deviceValue += s.Direction;
                    if (latched && !down)
                    {
                        deviceLatch = true;
                        deviceLatchDirection = s.Direction;
                    }
                }
            }
            int now = Math.Sign(Math.Clamp(deviceValue, -1, 1) + b.Held);
            int was = b.Value;
            bool pressLatch = b.PressLatch || deviceLatch;
            b.WentDown = (now != 0 && was != now) || pressLatch;
            b.WentDownDirection = now != 0 && was != now ? now : b.PressLatch ? b.PressLatchDirection : deviceLatchDirection;
            b.WentUp = (now == 0 && was != 0) || b.ReleaseLatch || (deviceLatch && now == 0);
            b.Value = now;
            b.PressLatch = false;
            b.ReleaseLatch = false;
        }
    }

    void SamplePointer(IInputDevice? device, out bool touchDown, out bool touchLatch)
    {
        bool deviceDown = false, deviceLatch = false;
        bool deviceMoved = false;
        Vector2 devicePosition = default;
        if (device is not null)
        {
            int touches = device.TouchCount;
            devicePosition = touches > 0 ? device.TouchPosition(0) : device.MousePosition;
            deviceDown = touches > 0 || device.IsMouseDown(MouseButton.Left);
            deviceLatch = device.TouchedSinceLastFrame || device.MousePressedSinceLastFrame(MouseButton.Left);
            deviceMoved = !_hadDevicePosition || devicePosition != _lastDevicePosition;
            _lastDevicePosition = devicePosition;
            _hadDevicePosition = true;
            touchDown = touches > 0;
            touchLatch = device.TouchedSinceLastFrame;
        }
        else
        {
            touchDown = false;
            touchLatch = false;
        }
        // Whoever moved or pressed last owns the position.
        if (_injectedMoved) PointerPosition = _injectedPosition;
        else if (deviceMoved || (deviceDown && !PointerIsDown)) PointerPosition = devicePosition;
        _injectedMoved = false;

        bool now = deviceDown || _injectedDown;
        bool was = PointerIsDown;
        bool pressLatch = (deviceLatch && !deviceDown) || _injectedPressLatch;
        PointerWentDown = (now && !was) || pressLatch;
        PointerWentUp = (!now && was) || _injectedReleaseLatch || (deviceLatch && !deviceDown);
        PointerIsDown = now;
        // An injected pointer press is a touch for the buttons too.
        touchDown |= _injectedDown;
        touchLatch |= _injectedPressLatch && !_injectedDown;
        _injectedPressLatch = false;
        _injectedReleaseLatch = false;
    }

    static (bool Down, bool Latched) Read(IInputDevice? device, InputSource s, bool touchDown, bool touchLatch)
    {
        if (s.Kind == InputSourceKind.Touch) return (touchDown, touchLatch);
        if (device is null) return (false, false);
        return s.Kind switch
        {
            InputSourceKind.Key => (device.IsKeyDown((Key)s.Code), device.KeyPressedSinceLastFrame((Key)s.Code)),
            InputSourceKind.Mouse => (device.IsMouseDown((MouseButton)s.Code), device.MousePressedSinceLastFrame((MouseButton)s.Code)),
            InputSourceKind.Pad => (device.IsPadDown((PadButton)s.Code), device.PadPressedSinceLastFrame((PadButton)s.Code)),
            _ => (false, false),
        };
    }

    void ApplyMap()
    {
        _mapVersion = _map.Version;
        foreach (var name in _map.ButtonNames) Get(name);
        foreach (var b in _buttons)
        {
            var sources = _map.SourcesOf(b.Name);
            if (b.Sources.Length != sources.Count) b.Sources = new InputSource[sources.Count];
            for (int i = 0; i < sources.Count; i++) b.Sources[i] = sources[i];
        }
    }

    Button? Find(string button)
    {
        if (_mapVersion != _map.Version) ApplyMap();
        if (_byName.TryGetValue(button, out var b)) return b;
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
        if (_mapVersion == _map.Version)
        {
            var sources = _map.SourcesOf(button);
            b.Sources = new InputSource[sources.Count];
            for (int i = 0; i < sources.Count; i++) b.Sources[i] = sources[i];
        }
        return b;
    }
}
