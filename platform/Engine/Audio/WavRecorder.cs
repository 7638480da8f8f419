using System.Buffers.Binary;

namespace Prismhop.Engine;

/// <summary>How a WAV file stores each sample.</summary>
public enum WavSampleFormat
{
    /// <summary>16-bit signed integers.</summary>
    Pcm16,

    /// <summary>32-bit IEEE floats.</summary>
    Float32,
}

/// <summary>
/// An audio output that records the mix into a stereo WAV file. The header's sizes are brought up
/// to date about once a second and on <see cref="Close"/>, so the file is a valid WAV after a close
/// and, short of the last second, even after a crash.
/// </summary>
public sealed class WavRecorder : IAudioOutput, IDisposable
{
    const int HeaderBytes = 44;
    const int Channels = 2;

    // RIFF sizes are 32-bit; stop short of them rather than write a broken file.
    const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    readonly FileStream _file;
    readonly int _bytesPerSample;
    byte[] _buffer;
    long _dataBytes;
    long _framesSinceHeader;
    bool _failed;
    bool _closed;

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>; throws when it cannot be written.</summary>
    public WavRecorder(string path, int sampleRate = AudioMixer.DefaultSampleRate, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Path = path;
        SampleRate = sampleRate;
        Format = format;
        _bytesPerSample = format == WavSampleFormat.Pcm16 ? 2 : 4;
        _buffer = new byte[(int)Math.Ceiling(FrameClock.MaxDelta * sampleRate + 2) * Channels * _bytesPerSample];
        string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    /// <summary>Opens a recorder, or logs why it cannot and returns none. Unlike the constructor it makes no folder: a mistyped one should be noticed, not created.</summary>
    public static WavRecorder? TryOpen(string path, int sampleRate = AudioMixer.DefaultSampleRate, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (folder is not null && !Directory.Exists(folder))
            {
                Log.Error($"Cannot record audio to {path}: the folder {folder} does not exist.");
                return null;
            }
            return new WavRecorder(path, sampleRate, format);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot record audio to {path}: {e.Message}");
            return null;
        }
    }

    public string Path { get; }

    public int SampleRate { get; }

    public WavSampleFormat Format { get; }

    /// <summary>Stereo sample frames written so far.</summary>
    public long FramesWritten => _dataBytes / (Channels * _bytesPerSample);

    /// <summary>Seconds of sound written so far.</summary>
    public double Seconds => FramesWritten / (double)SampleRate;

    public bool IsClosed => _closed;

    /// <summary>Whether the recording stopped early (a full disk, say); the file keeps what came before.</summary>
    public bool Failed => _failed;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (_closed || _failed || interleavedStereo.IsEmpty) return;
        int samples = interleavedStereo.Length & ~1;
        int bytes = samples * _bytesPerSample;
        if (_dataBytes + bytes > MaxDataBytes)
        {
            Fail("the file reached the largest size a WAV file can have");
            return;
        }
        if (_buffer.Length < bytes) _buffer = new byte[bytes];
        var span = _buffer.AsSpan(0, bytes);
        if (Format == WavSampleFormat.Pcm16)
        {
            for (int i = 0; i < samples; i++)
            {
                float s = interleavedStereo[i];
                s = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(span[(2 * i)..], (short)MathF.Round(s * short.MaxValue));
            }
        }
        else
        {
            for (int i = 0; i < samples; i++) BinaryPrimitives.WriteSingleLittleEndian(span[(4 * i)..], interleavedStereo[i]);
        }
        try
        {
            _file.Write(span);
            _dataBytes += bytes;
            _framesSinceHeader += samples / Channels;
            if (_framesSinceHeader >= SampleRate) UpdateHeader();
        }
        catch (IOException e)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Writes what is buffered and brings the header up to date.</summary>
    public void Flush()
    {
        if (_closed || _failed) return;
        try
        {
            UpdateHeader();
            _file.Flush(flushToDisk: false);
        }
        catch (IOException e)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Finishes the header and closes the file; later blocks are ignored.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            if (!_failed) UpdateHeader();
            _file.Flush(flushToDisk: true);
        }
        catch (IOException e)
        {
            // A recording that failed before has said so already.
            if (!_failed) Log.Error($"Audio recording {Path} could not be finished: {e.Message}");
            _failed = true;
        }
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // Closing flushes again; on a full disk that fails too, and it was reported above.
        }
    }

    public void Dispose() => Close();

    void Fail(string why)
    {
        _failed = true;
        Log.Error($"Audio recording {Path} stopped: {why}. The file keeps the sound up to here.");
        try
        {
            UpdateHeader();
        }
        catch (IOException)
        {
            // Nothing more can be saved; the game goes on without the recording.
        }

    }

    void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        FillHeader(h);
        _file.Write(h);
    }

    void UpdateHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        FillHeader(h);
        long end = _file.Position;
        _file.Position = 0;
        _file.Write(h);
        _file.Position = end;
        _framesSinceHeader = 0;
    }

    void FillHeader(Span<byte> h)
    {
        int blockAlign = Channels * _bytesPerSample;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderBytes - 8 + _dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], (ushort)(Format == WavSampleFormat.Pcm16 ? 1 : 3));
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)(_bytesPerSample * 8));
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)_dataBytes);
    }
}
