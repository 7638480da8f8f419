using System.Runtime.InteropServices;
using Prismhop.Engine;
using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>
/// Streams the mixer's samples to the sound device: 48 kHz 32-bit float stereo. The mixer writes
/// one block a frame into a <see cref="DeviceAudioRing"/>; the device's own thread takes from it
/// as it plays, so the sound leaves a few milliseconds after it was mixed. A device that takes
/// samples faster than it could play them (ALSA's null device) is held to the clock by a
/// <see cref="ClockPacer"/> instead of spinning.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int Rate = 48000;

    /// <summary>Sample frames that must be waiting before the device is given sound (15 ms): more than the device asks at once.</summary>
    public const int StartFrames = 720;

    /// <summary>Sample frames waiting beyond which the device skips ahead (50 ms): only a device slower than the clock or a stall gets there.</summary>
    public const int MostFrames = 2400;

    /// <summary>Most sample frames held at all (about 170 ms); a block that does not fit is cut short.</summary>
    public const int RingFrames = 8192;

    /// <summary>
    /// How far a device may run ahead of the clock before it is made to wait (30 ms): a real
    /// device's whole buffer, so only one that keeps no time of its own ever waits.
    /// </summary>
    public const int PacedLeadFrames = 1440;

    static DeviceAudioRing? _active;
    static ClockPacer? _pacer;
    static System.Diagnostics.Stopwatch? _clock;
    static int _smallestRequest = int.MaxValue;
    static int _largestRequest;

    readonly DeviceAudioRing _ring = new(RingFrames, StartFrames, MostFrames);
    readonly DurationHistogram _waiting = new(1.0 / Rate * 8, 0.2);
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

    /// <summary>Times the device found less sound waiting than it asked for.</summary>
    public long Underruns => _ring.Underruns;

    /// <summary>Written, played, queued and dropped frames read together (played + queued + dropped = written).</summary>
    public (long Written, long Played, int Queued, long Dropped) Counts() => _ring.Counts();

    /// <summary>How long each block's first sample waited for the device: the sound's delay behind the frame that made it.</summary>
    public DurationHistogram Waiting => _waiting;

    /// <summary>The figures of <see cref="FrameStatistics"/> for the sound.</summary>
    public IEnumerable<KeyValuePair<string, double>> Figures()
    {
        var (written, played, queued, dropped) = Counts();
        yield return new("audio-wait-p50-ms", _waiting.Percentile(0.5) * 1000);
        yield return new("audio-wait-p99-ms", _waiting.Percentile(0.99) * 1000);
        yield return new("audio-wait-worst-ms", _waiting.Worst * 1000);
        yield return new("audio-device-lead-ms", PacedLeadFrames * 1000.0 / Rate);
        yield return new("audio-underruns", Underruns);
        yield return new("audio-frames-written", written);
        yield return new("audio-frames-played", played);
        yield return new("audio-frames-queued", queued);
        yield return new("audio-frames-dropped", dropped);
        yield return new("audio-pacer-rebases", _pacer?.Rebases ?? 0);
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
        _pacer = new ClockPacer(Rate, PacedLeadFrames, 0.1);
        _clock = System.Diagnostics.Stopwatch.StartNew();
        _smallestRequest = int.MaxValue;
        _largestRequest = 0;
        Volatile.Write(ref _active, output._ring);
        Raylib.SetAudioStreamCallback(stream, &OnDeviceWants);
        Raylib.PlayAudioStream(stream);
        return output;
    }

    /// <summary>The device output, or a silent sink when there is no device; the mixer runs the same either way.</summary>
    public static IAudioOutput OpenOrSilent() => (IAudioOutput?)TryOpen() ?? new SilentAudioOutput(Rate);

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!_open) return;
        _waiting.Add(_ring.FramesQueued / (double)Rate);
        _ring.Write(interleavedStereo);
    }

    /// <summary>Runs on the device's thread, whenever it wants sound.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnDeviceWants(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        var ring = Volatile.Read(ref _active);
        var pacer = _pacer;
        var clock = _clock;
        if (ring is null || pacer is null || clock is null)
        {
            samples.Clear();
            return;
        }
        if ((int)frames < _smallestRequest) _smallestRequest = (int)frames;
        if ((int)frames > _largestRequest) _largestRequest = (int)frames;
        double wait = pacer.WaitBefore((int)frames, clock.Elapsed.TotalSeconds);
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 0.05)));
        ring.Read(samples);
    }

    public void Dispose()
    {
        if (!_open) return;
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
