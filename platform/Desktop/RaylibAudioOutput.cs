using Prismhop.Engine;
using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>
/// Streams the mixer's samples to the sound device: 48 kHz 32-bit float stereo. The mixer writes
/// one block a frame, paced by the frame clock; a ring buffer holds the samples until the device
/// has a free buffer, so neither waits for the other. When the device runs ahead it plays silence
/// for a moment; when the game runs ahead the oldest samples are dropped.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int Rate = 48000;

    /// <summary>Sample frames handed to the device at a time (about 21 ms).</summary>
    public const int ChunkFrames = 1024;

    /// <summary>Most sample frames held back before the oldest are dropped (about 170 ms).</summary>
    public const int RingFrames = ChunkFrames * 8;

    readonly float[] _ring = new float[RingFrames * 2];
    readonly float[] _chunk = new float[ChunkFrames * 2];
    AudioStream _stream;
    int _read;
    int _count;
    bool _open;

    RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public int SampleRate => Rate;

    /// <summary>Sample frames dropped because the game ran ahead of the device.</summary>
    public long FramesDropped { get; private set; }

    /// <summary>Sample frames handed to the device so far.</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>Sample frames waiting in the ring buffer.</summary>
    public int FramesQueued => _count / 2;

    /// <summary>Opens the sound device and a stream on it; null (with one logged line) when there is no device.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        AlsaMessages.Silence();
        if (!Raylib.IsAudioDeviceReady())
        {
            // Its own lines would say the same as ours, less plainly.
            using (RaylibLog.Quiet()) Raylib.InitAudioDevice();
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened; the game runs on silently.");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        var stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Info("The sound device refused a 48 kHz float stereo stream; the game runs on silently.");
            Raylib.CloseAudioDevice();
            return null;
        }
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    /// <summary>The device output, or a silent sink when there is no device; the mixer runs the same either way.</summary>
    public static IAudioOutput OpenOrSilent() => (IAudioOutput?)TryOpen() ?? new SilentAudioOutput(Rate);

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!_open) return;
        Enqueue(interleavedStereo);
        Pump();
    }

    void Enqueue(ReadOnlySpan<float> samples)
    {
        int capacity = _ring.Length;
        if (samples.Length > capacity)
        {
            FramesDropped += (samples.Length - capacity) / 2;
            samples = samples[^capacity..];
        }
        int overflow = _count + samples.Length - capacity;
        if (overflow > 0)
        {
            _read = (_read + overflow) % capacity;
            _count -= overflow;
            FramesDropped += overflow / 2;
        }
        int write = (_read + _count) % capacity;
        int first = Math.Min(samples.Length, capacity - write);
        samples[..first].CopyTo(_ring.AsSpan(write));
        samples[first..].CopyTo(_ring);
        _count += samples.Length;
    }

    /// <summary>Hands full chunks to the device while it has free buffers.</summary>
    public void Pump()
    {
        if (!_open) return;
        while (_count >= _chunk.Length && Raylib.IsAudioStreamProcessed(_stream))
        {
            int capacity = _ring.Length;
            int first = Math.Min(_chunk.Length, capacity - _read);
            _ring.AsSpan(_read, first).CopyTo(_chunk);
            _ring.AsSpan(0, _chunk.Length - first).CopyTo(_chunk.AsSpan(first));
            _read = (_read + _chunk.Length) % capacity;
            _count -= _chunk.Length;
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, ChunkFrames);
            FramesPlayed += ChunkFrames;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Takes the mixer's samples and drops them: the output when there is no sound device.</summary>
public sealed class SilentAudioOutput(int sampleRate = RaylibAudioOutput.Rate) : IAudioOutput
{
    public int SampleRate { get; } = sampleRate;

    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> interleavedStereo) => FramesWritten += interleavedStereo.Length / 2;
}

/// <summary>Hands every block to two outputs (a recorder and the device, say).</summary>
public sealed class SplitAudioOutput(IAudioOutput first, IAudioOutput second) : IAudioOutput
{
    public IAudioOutput First { get; } = first;

    public IAudioOutput Second { get; } = second;

    public int SampleRate => First.SampleRate;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        First.Write(interleavedStereo);
        Second.Write(interleavedStereo);
    }
}
