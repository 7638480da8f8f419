using System.Runtime.InteropServices;
using Prismhop.Engine;
using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>
/// Streams the mixer's samples to the sound device: 48 kHz 32-bit float stereo, in one of two
/// ways. Connected as the mixer's <see cref="IAudioDevice"/> (the window's way), the device's own
/// thread mixes exactly what it asks for when it asks, so the sound waits for no frame and never
/// runs short when one is slow. Given blocks as an <see cref="IAudioOutput"/> (a recorded run,
/// which must sound the same as the file), the mixer writes one block a frame into a
/// <see cref="DeviceAudioRing"/> that the device's thread takes from. A device that takes samples
/// faster than it could play them (ALSA's null device) is held to the clock by a
/// <see cref="ClockPacer"/> instead of spinning.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IAudioDevice, IDisposable
{
    public const int Rate = 48000;

    /// <summary>Sample frames that must be waiting before the device is given sound (15 ms): more than the device asks at once.</summary>
    public const int StartFrames = 720;

    /// <summary>The most that start amount grows to where frames come unevenly (40 ms), by steps of 5 ms; 20 s without a gap take a step back.</summary>
    public const int HighestStartFrames = 1920;

    /// <summary>Sample frames waiting beyond which the device skips ahead (50 ms): only a device slower than the clock or a stall gets there.</summary>
    public const int MostFrames = 2400;

    /// <summary>Most sample frames held at all (about 170 ms); a block that does not fit is cut short.</summary>
    public const int RingFrames = 8192;

    /// <summary>
    /// How far a device may run ahead of the clock before it is made to wait (30 ms): a real
    /// device's whole buffer, so only one that keeps no time of its own ever waits.
    /// </summary>
    public const int PacedLeadFrames = 1440;

    static RaylibAudioOutput? _active;
    // Device requests under way, so letting the mixer go can wait for the last one to end.
    static int _busy;

    readonly DeviceAudioRing _ring = new(RingFrames, StartFrames, MostFrames, HighestStartFrames, stepFrames: 240, calmFrames: 20 * Rate);
    readonly DurationHistogram _waitingInRing = new(1.0 / Rate * 8, 0.2);
    readonly DurationHistogram _waitingForRequest = new(1.0 / Rate * 8, 0.2);
    readonly ClockPacer _pacer = new(Rate, PacedLeadFrames, 0.1);
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    AudioMixer? _mixer;
    long _frameEndedAt;
    long _framesPulled;
    int _smallestRequest = int.MaxValue;
    int _largestRequest;
    AudioStream _stream;
    bool _open;

    RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public int SampleRate => Rate;

    /// <summary>Sample frames dropped: cut from a block that did not fit, or skipped to keep up.</summary>
    public long FramesDropped => _ring.FramesDropped;

    /// <summary>Sample frames of the game's sound handed to the device so far.</summary>
    public long FramesPlayed => _ring.FramesRead;

    /// <summary>Sample frames waiting for the device.</summary>
    public int FramesQueued => _ring.FramesQueued;

    /// <summary>
    /// Times the device found less sound waiting than it asked for; while it mixes for itself,
    /// times it asked so late that a device buffer of <see cref="PacedLeadFrames"/> would have run dry.
    /// </summary>
    public long Underruns => _ring.Underruns + _pacer.DryRuns;

    /// <summary>Whether the device mixes for itself (connected to a mixer) rather than taking frame blocks.</summary>
    public bool IsPulling => Volatile.Read(ref _mixer) is not null;

    /// <summary>Sample frames the device has mixed for itself.</summary>
    public long FramesPulled => Volatile.Read(ref _framesPulled);

    /// <summary>Written, played, queued and dropped frames read together (played + queued + dropped = written).</summary>
    public (long Written, long Played, int Queued, long Dropped) Counts() => _ring.Counts();

    /// <summary>
    /// How long a frame's sound waited for the device: fed by frames, how long each block's first
    /// sample waited in the ring; mixing for itself, from the end of a frame to the request that
    /// mixed its changes. Either way the device's own buffer comes on top.
    /// </summary>
    public DurationHistogram Waiting => _pulledEver ? _waitingForRequest : _waitingInRing;

    /// <summary>The figures of <see cref="FrameStatistics"/> for the sound.</summary>
    public IEnumerable<KeyValuePair<string, double>> Figures()
    {
        var (written, played, queued, dropped) = Counts();
        yield return new("audio-wait-p50-ms", Waiting.Percentile(0.5) * 1000);
        yield return new("audio-wait-p99-ms", Waiting.Percentile(0.99) * 1000);
        yield return new("audio-wait-worst-ms", Waiting.Worst * 1000);
        yield return new("audio-device-lead-ms", PacedLeadFrames * 1000.0 / Rate);
        yield return new("audio-underruns", Underruns);
        yield return new("audio-start-ms-at-end", _ring.StartFramesNow * 1000.0 / Rate);
        yield return new("audio-frames-written", written);
        yield return new("audio-frames-played", played);
        yield return new("audio-frames-queued", queued);
        yield return new("audio-frames-dropped", dropped);
        yield return new("audio-frames-pulled", FramesPulled);
        yield return new("audio-pulled", _pulledEver ? 1 : 0);
        yield return new("audio-pacer-rebases", _pacer.Rebases);
        yield return new("audio-device-request-min", _smallestRequest == int.MaxValue ? 0 : _smallestRequest);
        yield return new("audio-device-request-max", _largestRequest);
    }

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
        var stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Info("The sound device refused a 48 kHz float stereo stream; the game runs on silently.");
            Raylib.CloseAudioDevice();
            return null;
        }
        var output = new RaylibAudioOutput(stream);
        Volatile.Write(ref _active, output);
        Raylib.SetAudioStreamCallback(stream, &OnDeviceWants);
        Raylib.PlayAudioStream(stream);
        return output;
    }

    /// <summary>The device output, or a silent sink when there is no device; the mixer runs the same either way.</summary>
    public static IAudioOutput OpenOrSilent() => (IAudioOutput?)TryOpen() ?? new SilentAudioOutput(Rate);

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!_open) return;
        _waitingInRing.Add(_ring.FramesQueued / (double)Rate);
        _ring.Write(interleavedStereo);
    }

    bool _pulledEver;

    public void Connect(AudioMixer? mixer)
    {
        if (mixer is not null && !_open) return;
        Volatile.Write(ref _mixer, mixer);
        if (mixer is not null)
        {
            _pulledEver = true;
            return;
        }
        // A request may still be mixing with the mixer let go; it ends within one request.
        var spin = new SpinWait();
        while (Volatile.Read(ref _busy) > 0) spin.SpinOnce();
    }

    public void FrameEnded()
    {
        // The first frame not yet heard is the one whose wait counts.
        Interlocked.CompareExchange(ref _frameEndedAt, System.Diagnostics.Stopwatch.GetTimestamp(), 0);
    }

    /// <summary>Runs on the device's thread, whenever it wants sound. Nothing may escape it: the device's thread is not ours.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnDeviceWants(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        Interlocked.Increment(ref _busy);
        try
        {
            var output = Volatile.Read(ref _active);
            if (output is null) samples.Clear();
            else output.Serve(samples, (int)frames);
        }
        catch (Exception e)
        {
            samples.Clear();
            Log.Exception(e, "The sound device's request failed; it plays silence");
        }
        finally
        {
            Interlocked.Decrement(ref _busy);
        }
    }

    void Serve(Span<float> samples, int frames)
    {
        if (frames < _smallestRequest) _smallestRequest = frames;
        if (frames > _largestRequest) _largestRequest = frames;
        double wait = _pacer.WaitBefore(frames, _clock.Elapsed.TotalSeconds);
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 0.05)));
        var mixer = Volatile.Read(ref _mixer);
        if (mixer is null)
        {
            _ring.Read(samples);
            return;
        }
        long ended = Interlocked.Exchange(ref _frameEndedAt, 0);
        if (ended != 0) _waitingForRequest.Add(System.Diagnostics.Stopwatch.GetElapsedTime(ended).TotalSeconds);
        mixer.FillForDevice(samples);
        Volatile.Write(ref _framesPulled, _framesPulled + frames);
    }

    public void Dispose()
    {
        if (!_open) return;
        Connect(null);
        _open = false;
        Raylib.StopAudioStream(_stream);
        Volatile.Write(ref _active, null);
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
