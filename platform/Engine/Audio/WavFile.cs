using System.Buffers.Binary;

namespace Prismhop.Engine;

/// <summary>What the header of a WAV file says.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, bool IsFloat, long FrameCount, long DataOffset)
{
    public double Seconds => FrameCount / (double)SampleRate;
}

/// <summary>
/// Reads WAV files: 16- and 24-bit integer or 32-bit float samples, any channel count. A data
/// size that runs past the end of the file (a recording cut short) is taken as what is there.
/// </summary>
public static class WavFile
{
    /// <summary>Reads the header; throws <see cref="InvalidDataException"/> for anything that is not a readable WAV.</summary>
    public static WavInfo ReadInfo(string path)
    {
        using var file = OpenShared(path);
        return ReadInfo(file, path);
    }

    /// <summary>Loads the whole file as a clip; throws <see cref="InvalidDataException"/> for a malformed file.</summary>
    public static AudioClip Load(string path, string? name = null)
    {
        using var file = OpenShared(path);
        var info = ReadInfo(file, path);
        int bytesPerSample = info.BitsPerSample / 8;
        long sampleCount = info.FrameCount * info.Channels;
        if (sampleCount > Array.MaxLength) throw new InvalidDataException($"{path} is too long to load as one clip.");
        var raw = new byte[sampleCount * bytesPerSample];
        file.Position = info.DataOffset;
        file.ReadExactly(raw);
        var samples = new float[sampleCount];
        for (long i = 0; i < sampleCount; i++)
        {
            var b = raw.AsSpan((int)(i * bytesPerSample), bytesPerSample);
            samples[i] = info.BitsPerSample switch
            {
                16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadSingleLittleEndian(b),
            };
        }
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), samples, info.Channels, info.SampleRate);
    }

    // A recording may still be open for writing; reading it must not be refused.
    static FileStream OpenShared(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);

    static WavInfo ReadInfo(Stream file, string path)
    {
        Span<byte> head = stackalloc byte[12];
        if (file.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{path} is not a WAV file (no RIFF/WAVE header).");
        }
        int channels = 0, rate = 0, bits = 0, tag = 0;
        bool haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (file.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = file.Position;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"{path} has a format chunk of only {size} bytes.");
                int n = file.ReadAtLeast(fmt[..(int)Math.Min(size, 40u)], (int)Math.Min(size, 40u), throwOnEndOfStream: false);
                if (n < 16) throw new InvalidDataException($"{path} ends inside its format chunk.");
                tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible form keeps the real format tag at the start of its sub-format.
                if (tag == 0xFFFE && n >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                haveFormat = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"{path} has its samples before its format.");
                bool isFloat = tag == 3;
                bool supported = (tag == 1 && bits is 16 or 24) || (isFloat && bits == 32);
                if (!supported) throw new InvalidDataException($"{path} holds {bits}-bit samples of format {tag}; only 16/24-bit integer and 32-bit float can be read.");
                if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{path} has {channels} channels at {rate} Hz.");
                long available = Math.Min(size, file.Length - body);
                long frames = available / (channels * (bits / 8));
                return new WavInfo(channels, rate, bits, isFloat, frames, body);
            }
            file.Position = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no {(haveFormat ? "data" : "format")} chunk.");
    }
}
