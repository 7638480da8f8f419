using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.IO.Hashing;

namespace Prismhop.Game.Assets;

/// <summary>
/// Clips on disk as 16-bit samples, each channel's differences from one sample to the next
/// deflated, one file per clip, keyed by name, seed, generator and file format version, with a
/// CRC-32 over header and payload; and the music's gains, a number per track. A missing, short or
/// corrupt file is reported, removed and made again; files of an earlier format are removed
/// quietly the first time a clip has to be made. Clips come back as 16-bit samples whether made
/// or read, and stay so in memory, so a warm start sounds exactly like a cold one.
/// </summary>
public sealed class SoundCache
{
    /// <summary>Bump whenever the file layout changes; files of other formats are deleted, not read.</summary>
    public const int FormatVersion = 3;

    private const uint Magic = 0x33534E50; // "PNS3"
    private const uint GainMagic = 0x4E494147; // "GAIN"
    private const int HeaderBytes = 32;

    private readonly Action<string>? _log;
    private int _olderFilesSwept;

    /// <param name="folder">Created when missing.</param>
    /// <param name="log">Receives a line for every file that could not be used or written.</param>
    public SoundCache(string folder, Action<string>? log = null)
    {
        Folder = folder;
        _log = log;
    }

    public string Folder { get; }

    public string PathFor(string name, int seed) =>
        Path.Combine(Folder, $"{name}-{unchecked((uint)seed):x8}-v{SoundLibrary.GeneratorVersion}-f{FormatVersion}.snd");

    public string GainPathFor(string name, int seed) =>
        Path.Combine(Folder, $"{name}-{unchecked((uint)seed):x8}-v{SoundLibrary.GeneratorVersion}.gain");

    /// <summary>A sample as it comes back from the cache: rounded to 16 bits.</summary>
    public static float Quantize(float sample) => ToShort(sample) / Prismhop.Engine.AudioClip.Pcm16Scale;

    /// <summary>A sample rounded to 16 bits, clamped to full scale.</summary>
    public static short ToShort(float sample) => (short)Math.Clamp(MathF.Round(sample * 32767f), -32767f, 32767f);

    /// <summary>The cached clip for the recipe, or a fresh one (then stored), as 16-bit samples.</summary>
    public AudioClipData GetOrCreate(SoundRecipe recipe, int seed)
    {
        if (TryLoadPcm16(recipe.Name, seed, recipe.Channels, out var pcm)) return new AudioClipData(recipe.Name, pcm, recipe.Channels);
        SweepOlderFiles();
        var data = recipe.Make(seed);
        pcm = Array.ConvertAll(data.Samples, ToShort);
        SavePcm16(data.Name, seed, data.Channels, pcm);
        return new AudioClipData(data.Name, pcm, data.Channels);
    }

    public bool TryLoad(string name, int seed, int channels, [NotNullWhen(true)] out float[]? samples)
    {
        samples = null;
        if (!TryLoadPcm16(name, seed, channels, out var pcm)) return false;
        samples = Array.ConvertAll(pcm, s => s / Prismhop.Engine.AudioClip.Pcm16Scale);
        return true;
    }

    public bool TryLoadPcm16(string name, int seed, int channels, [NotNullWhen(true)] out short[]? samples)
    {
        samples = null;
        string path = PathFor(name, seed);
        if (!TryRead(path, out var bytes)) return false;
        string? problem = Check(bytes, seed, channels, out samples);
        if (problem is not null || samples is null)
        {
            _log?.Invoke($"Sound cache: {path} is unusable ({problem}); making it again.");
            TryDelete(path);
            return false;
        }
        return true;
    }

    public void Save(string name, int seed, int channels, float[] samples) => SavePcm16(name, seed, channels, Array.ConvertAll(samples, ToShort));

    public void SavePcm16(string name, int seed, int channels, short[] samples)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Differences from the channel's previous sample: sound moves smoothly, so they are small and pack far tighter.
            var deltas = new byte[samples.Length * 2];
            for (int i = 0; i < samples.Length; i++)
            {
                short before = i >= channels ? samples[i - channels] : (short)0;
                BinaryPrimitives.WriteInt16LittleEndian(deltas.AsSpan(2 * i), unchecked((short)(samples[i] - before)));
            }
            z.Write(deltas);
        }
        var payload = packed.ToArray();
        var bytes = new byte[HeaderBytes + payload.Length];
        var head = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], SoundLibrary.GeneratorVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], seed);
        BinaryPrimitives.WriteInt32LittleEndian(head[16..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(head[20..], SoundLibrary.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(head[24..], samples.Length);
        payload.CopyTo(bytes, HeaderBytes);
        BinaryPrimitives.WriteUInt32LittleEndian(head[28..], Checksum(bytes));
        Write(PathFor(name, seed), bytes);
    }

    /// <summary>
    /// Removes clip files that this version never reads: an earlier format or generator. Done
    /// once, when a clip has to be made (a first start, or the first after an update).
    /// </summary>
    private void SweepOlderFiles()
    {
        if (Interlocked.Exchange(ref _olderFilesSwept, 1) != 0 || !Directory.Exists(Folder)) return;
        string current = $"-v{SoundLibrary.GeneratorVersion}-f{FormatVersion}.snd";
        try
        {
            foreach (var old in Directory.EnumerateFiles(Folder, "*.snd"))
            {
                if (!old.EndsWith(current, StringComparison.Ordinal)) TryDelete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"Sound cache: cannot look through {Folder}: {e.Message}");
        }
    }

    /// <summary>The stored gain of a track, or NaN when there is none (or it is unusable).</summary>
    public float LoadGain(string name, int seed)
    {
        string path = GainPathFor(name, seed);
        if (!TryRead(path, out var bytes)) return float.NaN;
        if (bytes.Length == 16 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == GainMagic
            && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)) == seed
            && BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12)) == Crc32.HashToUInt32(bytes.AsSpan(0, 12)))
        {
            float gain = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(8));
            if (float.IsFinite(gain) && gain > 0f) return gain;
        }
        _log?.Invoke($"Sound cache: {path} is unusable; measuring the track again.");
        TryDelete(path);
        return float.NaN;
    }

    public void SaveGain(string name, int seed, float gain)
    {
        var bytes = new byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, GainMagic);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), seed);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(8), gain);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Crc32.HashToUInt32(bytes.AsSpan(0, 12)));
        Write(GainPathFor(name, seed), bytes);
    }

    private static string? Check(byte[] bytes, int seed, int channels, out short[]? samples)
    {
        samples = null;
        if (bytes.Length < HeaderBytes) return "shorter than its header";
        var head = bytes.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic || BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != FormatVersion) return "not a sound cache file of this format";
        if (BinaryPrimitives.ReadUInt32LittleEndian(head[28..]) != Checksum(bytes)) return "checksum mismatch";
        if (BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != SoundLibrary.GeneratorVersion || BinaryPrimitives.ReadInt32LittleEndian(head[12..]) != seed)
            return "made for another version or seed";
        if (BinaryPrimitives.ReadInt32LittleEndian(head[16..]) != channels || BinaryPrimitives.ReadInt32LittleEndian(head[20..]) != SoundLibrary.SampleRate)
            return "wrong channel count or rate";
        int count = BinaryPrimitives.ReadInt32LittleEndian(head[24..]);
        if (count < 0 || count % channels != 0 || count > 64 * 1024 * 1024) return "wrong length";
        var deltas = new byte[count * 2];
        try
        {
            using var z = new ZLibStream(new MemoryStream(bytes, HeaderBytes, bytes.Length - HeaderBytes), CompressionMode.Decompress);
            z.ReadExactly(deltas);
            if (z.ReadByte() >= 0) return "wrong length";
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return "wrong length";
        }
        samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            short before = i >= channels ? samples[i - channels] : (short)0;
            samples[i] = unchecked((short)(before + BinaryPrimitives.ReadInt16LittleEndian(deltas.AsSpan(2 * i))));
        }
        return null;
    }

    /// <summary>CRC-32 of the file with its checksum field taken as zero.</summary>
    private static uint Checksum(byte[] bytes)
    {
        var crc = new Crc32();
        crc.Append(bytes.AsSpan(0, HeaderBytes - 4));
        crc.Append(stackalloc byte[4]);
        crc.Append(bytes.AsSpan(HeaderBytes));
        return crc.GetCurrentHashAsUInt32();
    }

    private bool TryRead(string path, [NotNullWhen(true)] out byte[]? bytes)
    {
        bytes = null;
        if (!File.Exists(path)) return false;
        try
        {
            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"Sound cache: cannot read {path}: {e.Message}");
            return false;
        }
    }

    private void Write(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"Sound cache: cannot write {path}: {e.Message}");
            TryDelete(temp);
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"Sound cache: cannot remove {path}: {e.Message}");
        }
    }
}
