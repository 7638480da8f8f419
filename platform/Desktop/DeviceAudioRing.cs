namespace Prismhop.Desktop;

/// <summary>
/// The samples between the game and the sound device: the game's thread writes one mixed block a
/// frame, the device's thread takes what it asks for. One writer, one reader, no lock: each side
/// moves only its own counter. The device starts (and, after running dry, starts again) once a
/// little sound is waiting, so the frame-sized blocks never leave it short; when more than that
/// piles up (a device slower than the clock, a long frame) the oldest is skipped, so the sound
/// never lags the game by more than a few milliseconds.
/// </summary>
public sealed class DeviceAudioRing
{
    readonly float[] _samples;
    readonly int _capacity;
    long _written;
    long _read;
    long _droppedByWriter;
    long _droppedByReader;
    long _underruns;
    long _silentFrames;
    // Odd while the device's side is between updates of its counters.
    int _readerSequence;
    bool _playing;

    /// <param name="capacityFrames">Most sample frames held at once; a block that does not fit is cut short.</param>
    /// <param name="startFrames">Frames that must be waiting before the device is given any.</param>
    /// <param name="mostFrames">Frames waiting beyond which the device skips ahead to <paramref name="startFrames"/>.</param>
    public DeviceAudioRing(int capacityFrames, int startFrames, int mostFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityFrames, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(startFrames);
        ArgumentOutOfRangeException.ThrowIfLessThan(mostFrames, startFrames);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(mostFrames, capacityFrames);
        _capacity = capacityFrames;
        _samples = new float[capacityFrames * 2];
        StartFrames = startFrames;
        MostFrames = mostFrames;
    }

    public int CapacityFrames => _capacity;

    public int StartFrames { get; }

    public int MostFrames { get; }

    /// <summary>Sample frames the game has handed in, kept or not.</summary>
    public long FramesWritten => Volatile.Read(ref _written) + Volatile.Read(ref _droppedByWriter);

    /// <summary>Sample frames of the game's sound the device has taken.</summary>
    public long FramesRead => Volatile.Read(ref _read) - Volatile.Read(ref _droppedByReader);

    /// <summary>Sample frames that never reached the device: cut from a block that did not fit, or skipped to catch up.</summary>
    public long FramesDropped => Volatile.Read(ref _droppedByWriter) + Volatile.Read(ref _droppedByReader);

    /// <summary>Sample frames waiting for the device.</summary>
    public int FramesQueued => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Times the device asked for more than was waiting once it had started.</summary>
    public long Underruns => Volatile.Read(ref _underruns);

    /// <summary>Sample frames of silence the device got while it waited for sound, at the start or after running dry.</summary>
    public long SilentFrames => Volatile.Read(ref _silentFrames);

    /// <summary>
    /// Written, taken and dropped frames read together, so that taken + queued + dropped = written
    /// holds although the device thread moves on meanwhile.
    /// </summary>
    public (long Written, long Read, int Queued, long Dropped) Counts()
    {
        var spin = new SpinWait();
        while (true)
        {
            int before = Volatile.Read(ref _readerSequence);
            long droppedByReader = Volatile.Read(ref _droppedByReader);
            long read = Volatile.Read(ref _read);
            long written = Volatile.Read(ref _written);
            long droppedByWriter = Volatile.Read(ref _droppedByWriter);
            if ((before & 1) == 0 && before == Volatile.Read(ref _readerSequence))
            {
                return (written + droppedByWriter, read - droppedByReader, (int)(written - read), droppedByWriter + droppedByReader);
            }
            spin.SpinOnce();
        }
    }

    /// <summary>The game's side: queues a block of interleaved stereo samples; what does not fit is dropped.</summary>
    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        long written = _written;
        int free = _capacity - (int)(written - Volatile.Read(ref _read));
        int keep = Math.Min(frames, free);
        if (keep < frames) Volatile.Write(ref _droppedByWriter, _droppedByWriter + frames - keep);
        int at = (int)(written % _capacity);
        int first = Math.Min(keep, _capacity - at);
        interleavedStereo[..(first * 2)].CopyTo(_samples.AsSpan(at * 2));
        interleavedStereo[(first * 2)..(keep * 2)].CopyTo(_samples);
        // Published after the samples, so the device never reads a frame before it is there.
        Volatile.Write(ref _written, written + keep);
    }

    /// <summary>The device's side: fills <paramref name="interleavedStereo"/> with waiting sound, silence where there is none.</summary>
    public void Read(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        long read = _read;
        int waiting = (int)(Volatile.Read(ref _written) - read);
        if (!_playing)
        {
            if (waiting < StartFrames || waiting == 0)
            {
                interleavedStereo.Clear();
                Volatile.Write(ref _silentFrames, _silentFrames + frames);
                return;
            }
            _playing = true;
        }
        Interlocked.Increment(ref _readerSequence);
        if (waiting > MostFrames)
        {
            int skip = waiting - StartFrames;
            Volatile.Write(ref _droppedByReader, _droppedByReader + skip);
            read += skip;
            waiting -= skip;
        }
        int take = Math.Min(frames, waiting);
        int at = (int)(read % _capacity);
        int first = Math.Min(take, _capacity - at);
        _samples.AsSpan(at * 2, first * 2).CopyTo(interleavedStereo);
        _samples.AsSpan(0, (take - first) * 2).CopyTo(interleavedStereo[(first * 2)..]);
        if (take < frames)
        {
            interleavedStereo[(take * 2)..].Clear();
            Volatile.Write(ref _underruns, _underruns + 1);
            Volatile.Write(ref _silentFrames, _silentFrames + frames - take);
            _playing = false;
        }
        Volatile.Write(ref _read, read + take);
        Interlocked.Increment(ref _readerSequence);
    }
}
