namespace Prismhop.Engine;

/// <summary>A clip held by a <see cref="ClipPlayer"/> under a name.</summary>
public sealed record ClipEntry(string Name, AnimationClip Clip);

/// <summary>
/// The playback state of one clip of a <see cref="ClipPlayer"/>. Enabled clips are advanced by
/// the player every frame and applied; code that steps a clip itself sets <see cref="Time"/>,
/// enables it, calls <see cref="ClipPlayer.Sample"/> and disables it again.
/// </summary>
public sealed class ClipState
{
    internal ClipState(string name, AnimationClip clip, Transform root)
    {
        Name = name;
        Clip = clip;
        Wrap = clip.Wrap;
        Binding = new ClipBinding(clip, root);
    }

    public string Name { get; }

    public AnimationClip Clip { get; private set; }

    /// <summary>Playback time in seconds (a looping clip keeps it within one period).</summary>
    public float Time { get; set; }

    public bool Enabled { get; set; }

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>How strongly the clip pulls its properties towards its values, 0..1.</summary>
    public float Weight { get; set; } = 1f;

    public float Length => Clip.Length;

    public ClipWrap Wrap { get; set; }

    /// <summary>Time as a fraction of the length.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal ClipBinding Binding { get; private set; }

    internal long StartFrame = -1;

    internal void Replace(AnimationClip clip, Transform root)
    {
        Clip = clip;
        Wrap = clip.Wrap;
        Binding = new ClipBinding(clip, root);
    }

    internal void Apply() => Binding.Apply(AnimationClip.WrapTime(Time, Length, Wrap), Math.Clamp(Weight, 0f, 1f));

    public override string ToString() => $"{Name} at {Time:0.###}/{Length:0.###}s{(Enabled ? " (enabled)" : "")}";
}

/// <summary>
/// Holds clips by name and plays them on its object and its descendants. Playing clips advance in
/// scaled time (or unscaled with <see cref="UseUnscaledTime"/>) in the every-frame phase and are
/// applied after advancing; a clip that plays once stops at its end with the last frame applied.
/// </summary>
public sealed class ClipPlayer : Component
{
    [NotCopied] readonly List<ClipState> _states = [];

    /// <summary>The clips, in the order added; copied with the object.</summary>
    public List<ClipEntry> Clips { get; set; } = [];

    /// <summary>The clip <see cref="Play()"/> plays; the first one when unset.</summary>
    public AnimationClip? DefaultClip { get; set; }

    /// <summary>Plays the default clip on every activation.</summary>
    public bool PlayOnActivate { get; set; }

    public bool UseUnscaledTime { get; set; }

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            Sync();
            foreach (var s in _states)
            {
                if (s.Enabled) return true;
            }
            return false;
        }
    }

    public IReadOnlyList<ClipState> States
    {
        get
        {
            Sync();
            return _states;
        }
    }

    /// <summary>The state of the clip with this name; none when the player has no such clip.</summary>
    public ClipState? this[string name] => Find(name);

    public int ClipCount => Clips.Count;

    /// <summary>Adds a clip under a name (its own by default); a clip already held under the name is replaced.</summary>
    public ClipState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        Sync();
        for (int i = 0; i < Clips.Count; i++)
        {
            if (Clips[i].Name != name) continue;
            Clips[i] = new ClipEntry(name, clip);
            _states[i].Replace(clip, Transform);
            return _states[i];
        }
        Clips.Add(new ClipEntry(name, clip));
        Sync();
        return _states[^1];
    }

    public bool RemoveClip(string name)
    {
        Sync();
        for (int i = 0; i < Clips.Count; i++)
        {
            if (Clips[i].Name != name) continue;
            Clips.RemoveAt(i);
            _states.RemoveAt(i);
            return true;
        }
        return false;
    }

    public bool HasClip(string name) => Find(name) is not null;

    public bool IsPlayingClip(string name) => Find(name)?.Enabled ?? false;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        Sync();
        if (_states.Count == 0)
        {
            Log.Error($"ClipPlayer on '{Name}' has no clips to play.");
            return false;
        }
        var state = DefaultClip is null ? _states[0] : FindClip(DefaultClip) ?? AddClip(DefaultClip);
        return Play(state);
    }

    /// <summary>
    /// Plays a clip by name and stops the others. A clip that was not playing starts from its
    /// beginning and is applied at once; one that is playing goes on where it is.
    /// </summary>
    public bool Play(string name)
    {
        var state = Find(name);
        if (state is null)
        {
            Log.Error($"ClipPlayer on '{Name}' has no clip named '{name}'.");
            return false;
        }
        return Play(state);
    }

    bool Play(ClipState state)
    {
        foreach (var s in _states)
        {
            if (s == state || !s.Enabled) continue;
            s.Enabled = false;
            s.Time = 0f;
        }
        if (!state.Enabled)
        {
            state.Time = state.Speed < 0f ? state.Length : 0f;
            state.Enabled = true;
            state.Binding.Invalidate();
            state.StartFrame = Object.World?.Clock.FrameCount ?? -1;
            state.Apply();
        }
        return true;
    }

    /// <summary>Stops every clip and rewinds it (the values last applied stay).</summary>
    public void Stop()
    {
        Sync();
        foreach (var s in _states)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s is null) return;
        s.Enabled = false;
        s.Time = 0f;
    }

    /// <summary>Applies every enabled clip at its current time, without advancing it.</summary>
    public void Sample()
    {
        Sync();
        foreach (var s in _states)
        {
            if (s.Enabled) s.Apply();
        }
    }

    protected internal override void OnActivate()
    {
        Sync();
        foreach (var s in _states) s.Binding.Invalidate();
        if (PlayOnActivate && _states.Count > 0) Play();
    }

    protected internal override void OnFrame()
    {
        if (_states.Count == 0 && Clips.Count == 0) return;
        Sync();
        var clock = Object.World?.Clock;
        if (clock is null) return;
        float delta = UseUnscaledTime ? clock.UnscaledDelta : clock.Delta;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            // A clip started this frame shows its first frame; it moves from the next one.
            if (s.StartFrame != clock.FrameCount) Advance(s, delta);
            bool ended = false;
            float length = s.Length;
            if (s.Wrap == ClipWrap.Once && (s.Speed >= 0f ? s.Time >= length : s.Time <= 0f))
            {
                s.Time = s.Speed >= 0f ? length : 0f;
                ended = true;
            }
            s.Apply();
            if (ended) s.Enabled = false;
        }
    }

    static void Advance(ClipState s, float delta)
    {
        s.Time += delta * s.Speed;
        float length = s.Length;
        if (length <= 0f) return;
        // Keep looping time inside one period so precision holds over long runs.
        if (s.Wrap == ClipWrap.Loop) s.Time = AnimationClip.WrapTime(s.Time, length, ClipWrap.Loop);
        else if (s.Wrap == ClipWrap.PingPong) s.Time %= 2f * length;
    }

    ClipState? Find(string name)
    {
        Sync();
        foreach (var s in _states)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    ClipState? FindClip(AnimationClip clip)
    {
        foreach (var s in _states)
        {
            if (s.Clip == clip) return s;
        }
        return null;
    }

    /// <summary>Keeps one state per clip entry (a fresh copy of a player builds its states here).</summary>
    void Sync()
    {
        var clips = Clips;
        if (_states.Count == clips.Count)
        {
            bool same = true;
            for (int i = 0; i < clips.Count && same; i++) same = _states[i].Name == clips[i].Name && _states[i].Clip == clips[i].Clip;
            if (same) return;
        }
        var old = _states.ToArray();
        _states.Clear();
        foreach (var entry in clips)
        {
            if (entry?.Clip is null) continue;
            ClipState? kept = null;
            foreach (var o in old)
            {
                if (o.Name == entry.Name && o.Clip == entry.Clip) { kept = o; break; }
            }
            _states.Add(kept ?? new ClipState(entry.Name, entry.Clip, Transform));
        }
        if (_states.Count != clips.Count) clips.RemoveAll(static e => e?.Clip is null);
    }
}
