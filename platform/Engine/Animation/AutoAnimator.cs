namespace Prismhop.Engine;

/// <summary>One state of an <see cref="AnimationController"/>: a clip, and where to go when it ends.</summary>
/// <param name="Next">The state that follows when the clip ends; none keeps the clip's own wrap (a clip that plays once holds its last frame).</param>
public sealed record ControllerState(string Name, AnimationClip Clip, string? Next = null);

/// <summary>The states an <see cref="AutoAnimator"/> plays, the first being where it starts. Shared like a clip.</summary>
public sealed class AnimationController : IAsset
{
    readonly ControllerState[] _states;
    readonly AnimationClip[] _clips;

    public AnimationController(string name, params ControllerState[] states)
    {
        Name = name;
        _states = (ControllerState[])states.Clone();
        _clips = new AnimationClip[_states.Length];
        for (int i = 0; i < _states.Length; i++) _clips[i] = _states[i].Clip;
    }

    /// <summary>One state that loops its clip for ever.</summary>
    public static AnimationController Looping(AnimationClip clip, string? name = null) =>
        new(name ?? clip.Name, new ControllerState(clip.Name, clip, clip.Name));

    /// <summary>The clips one after another; the last one then keeps its own wrap.</summary>
    public static AnimationController Sequence(string name, params AnimationClip[] clips)
    {
        var states = new ControllerState[clips.Length];
        for (int i = 0; i < clips.Length; i++) states[i] = new ControllerState(clips[i].Name, clips[i], i + 1 < clips.Length ? clips[i + 1].Name : null);
        return new AnimationController(name, states);
    }

    public string Name { get; }

    public IReadOnlyList<ControllerState> States => _states;

    /// <summary>The clips of the states, in order.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    public ControllerState? Find(string state)
    {
        foreach (var s in _states)
        {
            if (s.Name == state) return s;
        }
        return null;
    }

    public override string ToString() => $"AnimationController({Name}, {_states.Length} states)";
}

/// <summary>
/// Plays its controller's states by itself: from the first state on every activation, moving on
/// when a clip ends. <see cref="Play"/> switches state; <see cref="Speed"/> scales playback; time
/// is scaled game time unless <see cref="UseUnscaledTime"/> is set.
/// </summary>
public sealed class AutoAnimator : Component
{
    [NotCopied] readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    [NotCopied] ControllerState? _state;
    [NotCopied] float _time;
    [NotCopied] bool _playing;

    public AnimationController? Controller { get; set; }

    public float Speed { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    /// <summary>The name of the state being played; none before activation or without a controller.</summary>
    public string? CurrentState => _state?.Name;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => _time;

    /// <summary>False once a clip that plays once has reached its end with nowhere to go.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Switches to a state and plays it from its beginning.</summary>
    public bool Play(string state)
    {
        var next = Controller?.Find(state);
        if (next is null)
        {
            Log.Error($"AutoAnimator on '{Name}': no state '{state}' in {(Controller?.Name ?? "its missing controller")}.");
            return false;
        }
        Enter(next);
        return true;
    }

    protected internal override void OnActivate()
    {
        _state = null;
        _playing = false;
        foreach (var b in _bindings.Values) b.Invalidate();
        if (Controller is { States.Count: > 0 } c) Enter(c.States[0]);
    }

    protected internal override void OnFrame()
    {
        if (!_playing || _state is null) return;
        var clock = Object.World?.Clock;
        if (clock is null) return;
        _time += (UseUnscaledTime ? clock.UnscaledDelta : clock.Delta) * Speed;
        var state = _state;
        float length = state.Clip.Length;
        // Move on through states whose clips ended (several short ones may end in one frame).
        int guard = 0;
        while (_time >= length && state.Next is not null && guard++ < 16)
        {
            var next = Controller?.Find(state.Next);
            if (next is null)
            {
                Log.Error($"AutoAnimator on '{Name}': state '{state.Name}' leads to a missing state '{state.Next}'.");
                break;
            }
            // A state that loops onto itself wraps in one go, however long the frame.
            _time = length <= 0f ? 0f : next == state ? _time % length : _time - length;
            state = next;
            length = state.Clip.Length;
            if (length <= 0f) break;
        }
        _state = state;
        if (state.Next is null && state.Clip.Wrap == ClipWrap.Once && _time >= length)
        {
            _time = length;
            _playing = false;
        }
        Apply();
    }

    void Enter(ControllerState state)
    {
        _state = state;
        _time = 0f;
        _playing = true;
        Apply();
    }

    void Apply()
    {
        var state = _state;
        if (state is null) return;
        if (!_bindings.TryGetValue(state.Clip, out var binding))
        {
            binding = new ClipBinding(state.Clip, Transform);
            _bindings[state.Clip] = binding;
        }
        var wrap = state.Next is null ? state.Clip.Wrap : ClipWrap.Once;
        binding.Apply(AnimationClip.WrapTime(_time, state.Clip.Length, wrap), 1f);
    }
}
