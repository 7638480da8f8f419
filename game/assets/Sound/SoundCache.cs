using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Prismhop.Game.Assets;

/// <summary>
/// Raw float samples on disk, one file per clip, keyed by name, seed and generator version, with a
/// checksum. A missing, short or corrupt file is reported, removed and made again.
/// </summary>
public sealed class SoundCache
{
    private const int Magic = 0x444E5350; // "PSND"
    private const int HeaderBytes = 32;

    private readonly Action<string>? _log;

    /// <param name="folder">Created when missing.</param>
    /// <param name="log">Receives a line for every file that could not be used or written.</param>
    public SoundCache(string folder, Action<string>? log = null)
    {
        Folder = folder;
        _log = log;
    }

    public string Folder { get; }

    public string PathFor(string name, int seed) =>
        Path.Combine(Folder, $"{name}-{unchecked((uint)seed):x8}-v{SoundLibrary.GeneratorVersion}.pcm");

    /// <summary>The cached clip for the recipe, or a fresh one (then stored).</summary>
    public AudioClipData GetOrCreate(SoundRecipe recipe, int seed)
    {
        if (TryLoad(recipe.Name, seed, recipe.Channels, out var samples)) return new AudioClipData(recipe.Name, samples, recipe.Channels);
        var data = recipe.Make(seed);
        Save(data.Name, seed, data.Channels, data.Samples);
        return data;
    }

    public bool TryLoad(string name, int seed, int channels, [NotNullWhen(true)] out float[]? samples)
    {
        samples = null;
        string path = PathFor(name, seed);
        if (!BitConverter.IsLittleEndian || !File.Exists(path)) return false;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"Sound cache: cannot read {path}: {e.Message}");
            return false;
        }
        string? problem = Check(bytes, seed, channels, out int count);
        if (problem is not null)
        {
            _log?.Invoke($"Sound cache: {path} is unusable ({problem}); making it again.");
            TryDelete(path);
            return false;
        }
        samples = new float[count];
        MemoryMarshal.Cast<byte, float>(bytes.AsSpan(HeaderBytes, count * 4)).CopyTo(samples);
        return true;
    }

    public void Save(string name, int seed, int channels, float[] samples)
    {
        if (!BitConverter.IsLittleEndian) return;
        string path = PathFor(name, seed);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = new byte[HeaderBytes + samples.Length * 4];
            var head = MemoryMarshal.Cast<byte, int>(bytes.AsSpan(0, 24));
            head[0] = Magic;
            head[1] = SoundLibrary.GeneratorVersion;
            head[2] = seed;
            head[3] = channels;
            head[4] = SoundLibrary.SampleRate;
            head[5] = samples.Length;
            MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(bytes.AsSpan(HeaderBytes));
            ulong sum = Checksum(bytes.AsSpan(0, 24), bytes.AsSpan(HeaderBytes));
            MemoryMarshal.Write(bytes.AsSpan(24, 8), in sum);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"Sound cache: cannot write {path}: {e.Message}");
            TryDelete(temp);
        }
    }

    private static string? Check(byte[] bytes, int seed, int channels, out int count)
    {
        count = 0;
        if (bytes.Length < HeaderBytes) return "shorter than its header";
        var head = MemoryMarshal.Cast<byte, int>(bytes.AsSpan(0, 24));
        if (head[0] != Magic) return "not a sound cache file";
        if (head[1] != SoundLibrary.GeneratorVersion || head[2] != seed) return "made for another version or seed";
        if (head[3] != channels || head[4] != SoundLibrary.SampleRate) return "wrong channel count or rate";
        count = head[5];
        if (count < 0 || count % channels != 0 || (long)count * 4 != bytes.Length - HeaderBytes) return "wrong length";
        ulong stored = MemoryMarshal.Read<ulong>(bytes.AsSpan(24, 8));
        if (stored != Checksum(bytes.AsSpan(0, 24), bytes.AsSpan(HeaderBytes))) return "checksum mismatch";
        return null;
    }

    /// <summary>64-bit multiply-rotate hash over header and payload, eight bytes at a time.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload)
    {
        ulong h = 0xCBF29CE484222325UL;
        h = Mix(h, header);
        return Mix(h, payload);
    }

    private static ulong Mix(ulong h, ReadOnlySpan<byte> data)
    {
        const ulong prime = 0x9E3779B97F4A7C15UL;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words) h = ulong.RotateLeft((h ^ w) * prime, 29);
        for (int i = words.Length * 8; i < data.Length; i++) h = (h ^ data[i]) * prime;
        h ^= (ulong)data.Length;
        h ^= h >> 33;
        return h * prime;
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
