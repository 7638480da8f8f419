namespace Prismhop.Engine;

/// <summary>
/// A sound at a frequency, with one or more channels: either whole, as interleaved samples in
/// -1..1 (float, or 16-bit at half the memory, read as value / 32767), or streamed, made a block
/// at a time ahead of playback so that it is never held whole (long music).
/// </summary>
public sealed class AudioClip : IAsset
{
    /// <summary>What a 16-bit sample is divided by to give its level: full scale either way, and 0 stays 0.</summary>
    public const float Pcm16Scale = 32767f;

    readonly float[]? _samples;
    readonly short[]? _pcm16;
    readonly Func<long, IClipRenderer>? _open;
    readonly long _frames;
    ClipStream? _primed;
    bool _keepsPrimed;
    readonly object _primeLock = new();

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count must be a whole number of frames.", nameof(samples));
        Name = name;
        _samples = samples;
        _frames = samples.Length / channels;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A whole clip held as 16-bit samples, at half a float clip's memory; the mixer reads each as <c>sample / 32767</c>.</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int channels, int frequency) => new(name, samples, channels, frequency);

    AudioClip(string name, short[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count must be a whole number of frames.", nameof(samples));
        Name = name;
        _pcm16 = samples;
        _frames = samples.Length / channels;
        Channels = channels;
        Frequency = frequency;
    }

    AudioClip(string name, long frameCount, int channels, int frequency, Func<long, IClipRenderer> open)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A streamed clip has one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameCount);
        Name = name;
        _frames = frameCount;
        Channels = channels;
        Frequency = frequency;
        _open = open;
    }

    /// <summary>
    /// A clip whose samples <paramref name="open"/> makes while it plays: it is handed the frame to
    /// start at and gives a renderer that goes on from there (into the next pass, for a loop).
    /// </summary>
    public static AudioClip Streamed(string name, long frameCount, int channels, int frequency, Func<long, IClipRenderer> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        return new AudioClip(name, frameCount, channels, frequency, open);
    }

    public string Name { get; }

    /// <summary>Whether the clip is made while it plays instead of held whole.</summary>
    public bool IsStreamed => _open is not null;

    /// <summary>
    /// Interleaved samples: frame 0 channel 0, frame 0 channel 1, ... For a 16-bit clip, a float
    /// copy made on each call (for tools and tests; the mixer reads the 16-bit samples). A
    /// streamed clip has none to give.
    /// </summary>
    public float[] Samples => _samples ?? (_pcm16 is { } pcm ? ToFloats(pcm) : throw new InvalidOperationException($"{Name} is streamed: its samples are made while it plays."));

    /// <summary>Whether the clip is held as 16-bit samples.</summary>
    public bool Is16Bit => _pcm16 is not null;

    /// <summary>The float samples of a whole float clip, else null.</summary>
    internal float[]? FloatSamples => _samples;

    /// <summary>The samples of a whole 16-bit clip, else null.</summary>
    internal short[]? Pcm16 => _pcm16;

    /// <summary>Bytes the clip's samples take in memory (none for a streamed clip).</summary>
    public long SampleBytes => _samples is not null ? _samples.Length * 4L : _pcm16 is not null ? _pcm16.Length * 2L : 0;

    static float[] ToFloats(short[] pcm)
    {
        var floats = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) floats[i] = pcm[i] / Pcm16Scale;
        return floats;
    }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (samples per channel); for a loop, of one pass.</summary>
    public int FrameCount => (int)_frames;

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)Frequency;

    /// <summary>
    /// Gets a stream of this clip ready ahead of its first play: its start is rendered on the
    /// stream worker, so the play that takes it begins without waiting. A clip once primed stays
    /// so: each play from its start primes the next when it lets its stream go. A clip never primed
    /// holds no stream between plays, and each play opens its own (a looping track's renderer
    /// warms up first, a few tenths of a second).
    /// </summary>
    public void Prime()
    {
        if (_open is null) return;
        lock (_primeLock)
        {
            _keepsPrimed = true;
            if (_primed is not null) return;
            _primed = new ClipStream(this, () => _open(0));
        }
    }

    /// <summary>
    /// Waits until the primed stream has its first block rendered (at most <paramref name="timeout"/>),
    /// so the play that takes it never waits for the renderer's warm-up; true when it has. The
    /// rest of the ring fills behind the play.
    /// </summary>
    public bool WaitUntilPrimed(TimeSpan timeout)
    {
        if (_open is null) return true;
        Prime();
        ClipStream? primed;
        lock (_primeLock) primed = _primed;
        return primed is null || primed.WaitUntilStarted(timeout);
    }

    /// <summary>Whether a stream is ready ahead of the next play from the start.</summary>
    internal bool HasPrimedStream
    {
        get
        {
            lock (_primeLock) return _primed is not null;
        }
    }

    /// <summary>
    /// A stream of the clip from <paramref name="startFrame"/>: the primed one when it fits. A
    /// play from the start of a primed clip primes the next one when it lets its stream go, not at once: a track
    /// is not played twice at a time, and a second stream warming up beside the playing one
    /// would hold a renderer and its echoes (about a megabyte) for the whole play.
    /// </summary>
    internal ClipStream OpenStream(long startFrame)
    {
        var open = _open ?? throw new InvalidOperationException($"{Name} is not streamed.");
        if (startFrame != 0) return new ClipStream(this, () => open(startFrame));
        ClipStream? primed;
        bool keepsPrimed;
        lock (_primeLock)
        {
            primed = _primed;
            _primed = null;
            keepsPrimed = _keepsPrimed;
        }
        var stream = primed ?? new ClipStream(this, () => open(0));
        if (keepsPrimed) stream.PrimesOnRelease = this;
        return stream;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.00}s{(IsStreamed ? ", streamed" : "")})";
}
