using System.Runtime.CompilerServices;
namespace Prismhop.Engine;

/// <summary>
/// An audio source on a scene object: plays one main clip (optionally looping) and any number of
/// overlapping one-shots, and keeps its latest output for code that reacts to the sound.
/// <para>
/// A source belongs to its world's mixer while its object is active. Deactivating the object (or
/// destroying it) stops everything the source plays, one-shots included, and
/// <see cref="Play"/> or <see cref="PlayOverlapping"/> on an inactive source does nothing.
/// <see cref="Stop"/> stops the main clip only; one-shots play on to their end (use
/// <see cref="StopAll"/> to cut them too).
/// </para>
/// <para>
/// Where a device pulls the mix on its own thread, every call that touches what is playing takes
/// the mixer's lock; the volume, pitch, mute and loop are single values read as they stand.
/// </para>
/// </summary>
public sealed class SoundSource : Component
{
    /// <summary>One-shots that can sound at once on one source; a further one replaces the oldest.</summary>
    public const int MaxOverlapping = 16;

    /// <summary>Sample frames of output kept for <see cref="ReadOutput"/> (about 85 ms at 48 kHz).</summary>
    public const int OutputHistoryFrames = 4096;

    AudioClip? _clip;
    float _volume = 1f;
    float _pitch = 1f;

    // Playback state is this instance's own: a clone starts silent.
    [NotCopied] AudioMixer? _mixer;
    [NotCopied] Voice _main;
    [NotCopied] bool _paused;
    // The one-shot slots and the output history are kept by a pooled player handed out again (a new
    // history would be 32 KB at every reuse): leaving its mixer already stopped and emptied them.
    [NotCopied, KeptOnReuse] readonly Voice[] _overlapping = new Voice[MaxOverlapping];
    [NotCopied] int _overlappingCount;
    [NotCopied] long _serial;
    [NotCopied, KeptOnReuse] float[]? _history;
    [NotCopied] int _historyWrite;
    [NotCopied] int _silentFrames = OutputHistoryFrames;

    /// <summary>Whether the main clip restarts whenever the object becomes active.</summary>
    public bool PlayOnActivate;

    /// <summary>Whether the main clip starts again from its beginning when it ends.</summary>
    public bool Loop;

    /// <summary>Silences the source; its clips still move on in time.</summary>
    public bool Mute;

    /// <summary>The main clip. Setting a different clip stops the main clip (call <see cref="Play"/> to hear the new one).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            StopMain();
        }
    }

    /// <summary>Loudness of everything the source plays, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Playback rate: 1 is normal, 2 plays twice as fast and an octave up, 0 halts. Applies to one-shots too.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 16f) : _pitch;
    }

    /// <summary>Whether the main clip is playing (false once a clip that does not loop has ended, and while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            using (Guard()) return _main.IsActive && !_paused;
        }
    }

    /// <summary>Whether playback of the main clip is held by <see cref="Pause"/>.</summary>
    public bool IsPaused
    {
        get
        {
            using (Guard()) return _main.IsActive && _paused;
        }
    }

    /// <summary>One-shots sounding right now.</summary>
    public int OverlappingCount
    {
        get
        {
            using (Guard()) return _overlappingCount;
        }
    }

    /// <summary>Seconds into the main clip; setting it seeks (0 when nothing plays).</summary>
    public float Time
    {
        get
        {
            using (Guard()) return _main.IsActive ? (float)(_main.Position / _main.Clip!.Frequency) : 0f;
        }
        set
        {
            using var guard = Guard();
            if (!_main.IsActive || !float.IsFinite(value)) return;
            var clip = _main.Clip!;
            double pos = Math.Max(0.0, value * (double)clip.Frequency);
            if (pos >= clip.FrameCount) pos = Loop && clip.FrameCount > 0 ? pos % clip.FrameCount : clip.FrameCount;
            _main.Seek(pos);
        }
    }

    /// <summary>Starts the main clip from its beginning (again, if it was playing).</summary>
    public void Play()
    {
        if (_clip is null || !EnsureRegistered()) return;
        using var guard = Guard();
        _main.Start(_clip, 1f, 0);
        _paused = false;
    }

    /// <summary>Stops the main clip and rewinds it; one-shots play on.</summary>
    public void Stop() => StopMain();

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void StopAll()
    {
        using var guard = Guard();
        StopMain();
        for (int i = 0; i < _overlapping.Length; i++) _overlapping[i].Free();
        _overlappingCount = 0;
    }

    /// <summary>Holds the main clip where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause()
    {
        using var guard = Guard();
        if (_main.IsActive) _paused = true;
    }

    public void Resume()
    {
        using var guard = Guard();
        _paused = false;
    }

    // Unregistered, nothing else touches the source; registered, the mix may be under way on a device's thread.
    static readonly Lock Unshared = new();

    Lock.Scope Guard() => (_mixer?.Sync ?? Unshared).EnterScope();

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever the source plays, at the source's volume
    /// times <paramref name="volumeScale"/> and at its pitch. Several may sound at once.
    /// </summary>
    public void PlayOverlapping(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!EnsureRegistered()) return;
        using var guard = Guard();
        float gain = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        int slot = -1;
        long oldest = long.MaxValue;
        for (int i = 0; i < _overlapping.Length; i++)
        {
            if (!_overlapping[i].IsActive)
            {
                slot = i;
                break;
            }
            if (_overlapping[i].Serial < oldest)
            {
                oldest = _overlapping[i].Serial;
                slot = i;
            }
        }
        if (!_overlapping[slot].IsActive) _overlappingCount++;
        _overlapping[slot].Start(clip, gain, ++_serial);
    }

    /// <summary>
    /// Copies the source's latest output of one channel (0 left, 1 right) into
    /// <paramref name="into"/>, oldest first, the newest sample last: what the source produced
    /// after its volume and mute, before the listener volume. Older than the kept history (or
    /// before the source ever played) reads as silence.
    /// </summary>
    public void ReadOutput(float[] into, int channel)
    {
        ArgumentNullException.ThrowIfNull(into);
        if ((uint)channel > 1u) throw new ArgumentOutOfRangeException(nameof(channel), channel, "A source's output has two channels: 0 (left) and 1 (right).");
        var history = _history;
        using var guard = Guard();
        int wanted = into.Length;
        int available = Math.Min(wanted, OutputHistoryFrames);
        int lead = wanted - available;
        if (lead > 0) Array.Clear(into, 0, lead);
        if (history is null || OutputIsSilent)
        {
            Array.Clear(into, lead, available);
            return;
        }
        int frame = _historyWrite - available;
        if (frame < 0) frame += OutputHistoryFrames;
        for (int i = lead; i < wanted; i++)
        {
            into[i] = history[2 * frame + channel];
            if (++frame == OutputHistoryFrames) frame = 0;
        }
    }

    /// <summary>Whether all the kept output is silence (so <see cref="ReadOutput"/> reads only zeros).</summary>
    public bool OutputIsSilent => _silentFrames >= OutputHistoryFrames;

    protected internal override void OnActivate()
    {
        EnsureRegistered();
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDeactivate() => Unregister();

    internal override void OnDetached() => Unregister();

    // A spare player's history is made while the scene loads, not when it first plays.
    protected internal override void OnMadeSpare() => _history ??= new float[OutputHistoryFrames * 2];

    bool EnsureRegistered()
    {
        if (_mixer is not null) return true;
        if (!IsActive || IsDestroyed) return false;
        var world = Object.World;
        if (world is null) return false;
        _history ??= new float[OutputHistoryFrames * 2];
        var mixer = world.Audio;
        mixer.Add(this);
        _mixer = mixer;
        return true;
    }

    void Unregister()
    {
        var mixer = _mixer;
        if (mixer is null)
        {
            Dropped();
            return;
        }
        lock (mixer.Sync)
        {
            mixer.Remove(this);
            Dropped();
        }
    }

    /// <summary>Called by the mixer when it drops a source whose object went inactive behind its back.</summary>
    internal void Dropped()
    {
        StopAll();
        _mixer = null;
        // A source that comes back starts from silence, not from what it played before.
        if (_history is not null && _silentFrames < OutputHistoryFrames) Array.Clear(_history);
        _historyWrite = 0;
        _silentFrames = OutputHistoryFrames;
    }

    /// <summary>Whether the mixer should keep this source.</summary>
    internal bool BelongsToMixer => IsActive && !IsDestroyed;

    void StopMain()
    {
        using var guard = Guard();
        _main.Free();
        _paused = false;
    }

    /// <summary>
    /// Produces <paramref name="frames"/> frames of this source's output into
    /// <paramref name="scratch"/> (interleaved stereo), records them for <see cref="ReadOutput"/>
    /// and returns whether they hold any sound.
    /// </summary>
    /// <param name="live">A device pulls the mix: a stream still warming up waits silently rather than holding the device up.</param>
    internal bool Render(Span<float> scratch, int frames, int outputRate, bool live = false)
    {
        bool mainSounds = _main.IsActive && !_paused;
        if (!mainSounds && _overlappingCount == 0)
        {
            RecordSilence(frames);
            return false;
        }
        float gain = Mute ? 0f : _volume;
        double rate = _pitch / (double)outputRate;
        if (gain <= 0f)
        {
            if (mainSounds) _main.Skip(frames, _main.Clip!.Frequency * rate, Loop, live);
            for (int i = 0; i < _overlapping.Length; i++)
            {
                if (_overlapping[i].IsActive && !_overlapping[i].Skip(frames, _overlapping[i].Clip!.Frequency * rate, false, live)) _overlappingCount--;
            }
            RecordSilence(frames);
            return false;
        }
        var block = scratch[..(frames * 2)];
        block.Clear();
        if (mainSounds) _main.MixInto(block, frames, _main.Clip!.Frequency * rate, gain, Loop, live);
        for (int i = 0; i < _overlapping.Length; i++)
        {
            ref var v = ref _overlapping[i];
            if (v.IsActive && !v.MixInto(block, frames, v.Clip!.Frequency * rate, gain * v.Gain, false, live)) _overlappingCount--;
        }
        Record(block, frames);
        return true;
    }

    /// <summary>
    /// Moves everything this source plays on by <paramref name="frames"/> exactly as
    /// <see cref="Render"/> would, producing nothing: for a mix nobody hears. Its kept output is
    /// silence meanwhile.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Advance(int frames, int outputRate)
    {
        bool mainSounds = _main.IsActive && !_paused;
        if (mainSounds || _overlappingCount > 0)
        {
            double rate = _pitch / (double)outputRate;
            bool muted = (Mute ? 0f : _volume) <= 0f;
            if (mainSounds) Move(ref _main, frames, _main.Clip!.Frequency * rate, Loop, muted);
            for (int i = 0; i < _overlapping.Length; i++)
            {
                ref var v = ref _overlapping[i];
                if (v.IsActive && !Move(ref v, frames, v.Clip!.Frequency * rate, false, muted)) _overlappingCount--;
            }
        }
        RecordSilence(frames);
    }

    // A muted whole clip jumps as Render's skip does; everything else moves as it would be mixed.
    static bool Move(ref Voice v, int frames, double step, bool loop, bool muted) =>
        muted && !v.Clip!.IsStreamed ? v.Skip(frames, step, loop) : v.Advance(frames, step, loop);

    void Record(ReadOnlySpan<float> block, int frames)
    {
        var history = _history!;
        _silentFrames = 0;
        if (frames >= OutputHistoryFrames)
        {
            block[^(OutputHistoryFrames * 2)..].CopyTo(history);
            _historyWrite = 0;
            return;
        }
        int first = Math.Min(frames, OutputHistoryFrames - _historyWrite);
        block[..(first * 2)].CopyTo(history.AsSpan(_historyWrite * 2));
        block[(first * 2)..(frames * 2)].CopyTo(history);
        _historyWrite = (_historyWrite + frames) % OutputHistoryFrames;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RecordSilence(int frames)
    {
        // Once the whole history is silent, more silence changes nothing.
        if (_history is null || _silentFrames >= OutputHistoryFrames) return;
        var history = _history;
        int n = Math.Min(frames, OutputHistoryFrames);
        int first = Math.Min(n, OutputHistoryFrames - _historyWrite);
        history.AsSpan(_historyWrite * 2, first * 2).Clear();
        history.AsSpan(0, (n - first) * 2).Clear();
        _historyWrite = (_historyWrite + frames) % OutputHistoryFrames;
        _silentFrames += frames;
    }
}
