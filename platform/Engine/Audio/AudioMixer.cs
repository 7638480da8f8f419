using System.Runtime.CompilerServices;
namespace Prismhop.Engine;

/// <summary>
/// Mixes the world's playing sound sources into 48 kHz (or the output's rate) stereo float
/// samples, once a frame, and hands each block to the host's <see cref="Output"/>. The amount
/// mixed follows the frames exactly: fractions of a sample frame carry over to the next frame, so
/// 60 frames of 1/60 s are exactly one second of sound, and a run sounds the same sample for
/// sample whatever machine plays it.
/// <para>
/// With a <see cref="Device"/> the mix is pulled instead: the device's thread mixes as much as it
/// asks for, when it asks, and the frames only change what is playing. Sources take the mixer's
/// lock around everything they share with the mix, so the two threads never see half a change.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The rate the mixer runs at while no output asks for another.</summary>
    public const int DefaultSampleRate = 48000;

    const int MinSampleRate = 8000;
    const int MaxSampleRate = 384000;

    // Frame steps arrive as floats: 1/60 s is 800.00006 frames at 48 kHz. A count this close to a
    // whole number is taken as whole, so the rounding never piles up over a long run.
    const double WholeFrameTolerance = 0.01;

    // Room for more sources than a scene plays at once (a pool of sound players, the music), so none joins by growing it.
    readonly List<SoundSource> _sources = new(64);
    readonly Lock _sync = new();
    float[] _bus = [];
    float[] _scratch = [];
    int _blockCapacity;
    double _carry;
    int _lastFrames;
    float _listenerVolume = 1f;
    IAudioOutput? _output;
    IAudioDevice? _device;

    public AudioMixer()
    {
        Configure(DefaultSampleRate);
    }

    /// <summary>Sample frames per second of the mix.</summary>
    public int SampleRate { get; private set; }

    /// <summary>Global volume over every source, 0..1; 0 silences everything (for instance while an ad shows).</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _listenerVolume;
    }

    /// <summary>
    /// Receives every mixed block; none by default (sources still play and can be read). The mix
    /// follows the output's sample rate. An output that fails is logged and let go; sound goes on
    /// silently.
    /// </summary>
    public IAudioOutput? Output
    {
        get => _output;
        set
        {
            if (value is null)
            {
                _output = null;
                return;
            }
            lock (_sync)
            {
                if (!TakeRate(value.SampleRate, "output", value.GetType().Name)) return;
                _output = value;
            }
        }
    }

    /// <summary>Mixes at the rate a sink asks for, or refuses it (logged) when it is out of range. Called under the lock.</summary>
    bool TakeRate(int rate, string kind, string name)
    {
        if (rate < MinSampleRate || rate > MaxSampleRate)
        {
            Log.Error($"Audio {kind} {name} asks for {rate} Hz; only {MinSampleRate} to {MaxSampleRate} Hz can be mixed, so it gets no sound.");
            return false;
        }
        if (rate != SampleRate) Configure(rate);
        return true;
    }

    /// <summary>
    /// A device that pulls the mix on its own thread; none by default. While one is set, frames
    /// mix nothing themselves: the device asks for sound as it plays it, so the sound's delay is
    /// the device's buffer and no frame, however slow, leaves it short. A streamed clip whose
    /// renderer is still warming up then waits silently instead of holding the device up. Runs
    /// that must sound the same each time (recorded, headless) use <see cref="Output"/>.
    /// </summary>
    public IAudioDevice? Device
    {
        get => _device;
        set
        {
            if (ReferenceEquals(value, _device)) return;
            var old = _device;
            if (old is not null)
            {
                old.Connect(null);
                _device = null;
            }
            if (value is null) return;
            lock (_sync)
            {
                if (!TakeRate(value.SampleRate, "device", value.GetType().Name)) return;
                _device = value;
            }
            value.Connect(this);
        }
    }

    /// <summary>Whether a device pulls the mix (see <see cref="Device"/>).</summary>
    public bool IsPulled => _device is not null;

    /// <summary>The lock that sources and the mix share while a device may be mixing on its own thread.</summary>
    internal Lock Sync => _sync;

    /// <summary>
    /// Whether anyone hears the mix. A headless run that records nothing sets it false: then, while
    /// no <see cref="Output"/> is set, no samples are made; every source only moves on in time
    /// exactly as it would have when mixed (the same positions, the same ends), the blocks are
    /// silence and so is what <see cref="SoundSource.ReadOutput"/> gives.
    /// </summary>
    public bool Audible { get; set; } = true;

    /// <summary>
    /// A copy of the latest mixed block (interleaved stereo, after the listener volume and the
    /// limiter). Taken under the mix's lock, so it is one whole block even while a
    /// <see cref="Device"/> mixes on its own thread; a view of the bus itself would change under
    /// the reader, and a change of rate could leave it longer than the bus.
    /// </summary>
    public float[] CopyLastBlock()
    {
        lock (_sync) return _bus.AsSpan(0, _lastFrames * 2).ToArray();
    }

    /// <summary>Sample frames in the latest mixed block (see <see cref="CopyLastBlock"/>).</summary>
    public int LastBlockFrames => _lastFrames;

    /// <summary>Root-mean-square level of the latest block over both channels.</summary>
    public float LastRms { get; private set; }

    /// <summary>Largest absolute sample of the latest block.</summary>
    public float LastPeak { get; private set; }

    /// <summary>Sample frames mixed since the mixer was made (or last changed rate).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Seconds of sound mixed so far.</summary>
    public double SecondsMixed => FramesMixed / (double)SampleRate;

    /// <summary>Sources of active objects that the mixer holds.</summary>
    public int SourceCount => _sources.Count;

    internal void Add(SoundSource source)
    {
        lock (_sync) _sources.Add(source);
    }

    internal void Remove(SoundSource source)
    {
        lock (_sync) _sources.Remove(source);
    }

    /// <summary>Mixes the sound of <paramref name="seconds"/> (unscaled frame time) and hands it to the output; with a device, only tells it the frame has ended.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Advance(float seconds)
    {
        if (_device is { } device)
        {
            device.FrameEnded();
            return;
        }
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return;
        Mix(FramesFor(seconds));
    }

    /// <summary>
    /// The device's side: mixes exactly enough for <paramref name="interleavedStereo"/> (stereo
    /// frames at <see cref="SampleRate"/>) with what plays now, and writes it there. Called on the
    /// device's thread; a source that fails is logged and the rest is silence.
    /// </summary>
    public void FillForDevice(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        int done = 0;
        try
        {
            lock (_sync)
            {
                while (done < frames)
                {
                    int n = Math.Min(frames - done, _blockCapacity);
                    MixBlock(n);
                    _bus.AsSpan(0, n * 2).CopyTo(interleavedStereo[(done * 2)..]);
                    done += n;
                }
            }
        }
        catch (Exception e)
        {
            interleavedStereo[(done * 2)..].Clear();
            // Once is enough: the device asks a hundred times a second.
            if (DeviceFaults++ == 0)
            {
                FirstDeviceFault = e;
                Log.Exception(e, "Mixing for the sound device failed; that request plays silence");
            }
        }
    }

    /// <summary>Requests of the device whose mix failed (each plays silence where it failed).</summary>
    public int DeviceFaults { get; private set; }

    /// <summary>What went wrong the first time a device's mix failed.</summary>
    public Exception? FirstDeviceFault { get; private set; }

    /// <summary>How many frames a step of <paramref name="seconds"/> is worth, carrying the fraction over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int FramesFor(float seconds)
    {
        double exact = _carry + seconds * (double)SampleRate;
        double whole = Math.Round(exact);
        if (Math.Abs(exact - whole) < WholeFrameTolerance)
        {
            _carry = 0;
            return (int)whole;
        }
        double frames = Math.Floor(exact);
        _carry = exact - frames;
        return (int)frames;
    }

    /// <summary>Mixes exactly <paramref name="frames"/> sample frames, in blocks of at most the buffer size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Mix(int frames)
    {
        lock (_sync)
        {
            while (frames > 0)
            {
                int n = Math.Min(frames, _blockCapacity);
                MixBlock(n);
                frames -= n;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MixBlock(int frames)
    {
        var bus = _bus.AsSpan(0, frames * 2);
        bus.Clear();
        if (!Audible && _output is null && _device is null)
        {
            MoveOnUnheard(frames);
            return;
        }
        var scratch = _scratch.AsSpan(0, frames * 2);
        bool live = _device is not null;
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (!source.BelongsToMixer)
            {
                // Its object went inactive without telling us (before its activation call ran).
                source.Dropped();
                _sources.RemoveAt(i--);
                continue;
            }
            if (!source.Render(scratch, frames, SampleRate, live)) continue;
            for (int k = 0; k < bus.Length; k++) bus[k] += scratch[k];
        }

        float listener = _listenerVolume;
        if (listener < 1f)
        {
            for (int k = 0; k < bus.Length; k++) bus[k] *= listener;
        }
        SoftClip.Apply(bus);

        double sum = 0;
        float peak = 0f;
        for (int k = 0; k < bus.Length; k++)
        {
            float s = bus[k];
            sum += s * s;
            float a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        LastRms = (float)Math.Sqrt(sum / bus.Length);
        LastPeak = peak;
        _lastFrames = frames;
        FramesMixed += frames;

        var output = _output;
        if (output is null) return;
        try
        {
            output.Write(bus);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Audio output {output.GetType().Name} failed and was let go; sound goes on silently");
            if (ReferenceEquals(_output, output)) _output = null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MoveOnUnheard(int frames)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (!source.BelongsToMixer)
            {
                source.Dropped();
                _sources.RemoveAt(i--);
                continue;
            }
            source.Advance(frames, SampleRate);
        }
        LastRms = 0f;
        LastPeak = 0f;
        _lastFrames = frames;
        FramesMixed += frames;
    }

    void Configure(int rate)
    {
        SampleRate = rate;
        // The longest frame the clock allows, plus a frame of slack for the carried fraction.
        _blockCapacity = (int)Math.Ceiling(FrameClock.MaxDelta * rate) + 2;
        _bus = new float[_blockCapacity * 2];
        _scratch = new float[_blockCapacity * 2];
        _carry = 0;
        _lastFrames = 0;
        FramesMixed = 0;
    }
}
