using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Reflection;
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Content;

/// <summary>
/// Keeps the painted pictures in one compressed file, so later starts read them instead of
/// painting them again. A file from another seed or painter version, or one that fails its
/// checksum, is ignored (and replaced on the next save).
/// </summary>
internal static class PictureCache
{
    const uint Magic = 0x43495050; // "PPIC"

    /// <summary>Bump when any painter changes, so old files are not used.</summary>
    const int Version = 2;

    /// <summary>The most a file may unpack to, so a damaged length cannot ask for all the memory.</summary>
    const int MaxPayload = 256 * 1024 * 1024;

    static readonly PropertyInfo[] Properties = typeof(PictureSet).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType == typeof(Sprite) || p.PropertyType == typeof(Sprite[]) || p.PropertyType == typeof(string[]))
        .OrderBy(p => p.Name, StringComparer.Ordinal)
        .ToArray();

    public static string PathFor(string folder, int seed) => Path.Combine(folder, $"pictures-{seed}-v{Version}.bin");

    /// <summary>The pictures for a seed: from the cache file when it is good, otherwise painted (and saved).</summary>
    public static PictureSet Load(string? folder, int seed)
    {
        if (folder is null) return PictureLibrary.Generate(seed);
        string path = PathFor(folder, seed);
        try
        {
            if (File.Exists(path) && Read(File.ReadAllBytes(path), seed) is { } cached) return cached;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Picture cache {path} could not be read: {e.Message}");
        }
        var set = PictureLibrary.Generate(seed);
        Save(set, path, seed);
        return set;
    }

    internal static void Save(PictureSet set, string path, int seed)
    {
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = Write(set, seed);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Picture cache {path} could not be written: {e.Message}");
            // Half a file on a nearly full disk would keep it full, and the player's saves with it.
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the next start tries again.
            }
        }
    }

    internal static byte[] Write(PictureSet set, int seed)
    {
        var textures = new List<Texture>();
        int TextureIndex(Texture t)
        {
            int i = textures.IndexOf(t);
            if (i >= 0) return i;
            textures.Add(t);
            return textures.Count - 1;
        }
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            foreach (var p in Properties)
            {
                switch (p.GetValue(set))
                {
                    case Sprite sprite:
                        w.Write(1);
                        WriteSprite(w, sprite, TextureIndex(sprite.Texture));
                        break;
                    case Sprite[] sprites:
                        w.Write(sprites.Length);
                        foreach (var s in sprites) WriteSprite(w, s, TextureIndex(s.Texture));
                        break;
                    case string[] strings:
                        w.Write(strings.Length);
                        foreach (var s in strings) w.Write(s);
                        break;
                }
            }
            w.Write(textures.Count);
            foreach (var t in textures)
            {
                w.Write(t.Name);
                w.Write(t.Width);
                w.Write(t.Height);
                w.Write(t.Pixels);
            }
        }
        using var packed = new MemoryStream();
        packed.Write(new byte[20]);
        body.Position = 0;
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) body.CopyTo(z);
        var file = packed.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(file, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), seed);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), Version);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), (int)body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), Crc32.HashToUInt32(file.AsSpan(16)));
        return file;
    }

    static void WriteSprite(BinaryWriter w, Sprite s, int texture)
    {
        w.Write(s.Name);
        w.Write(texture);
        w.Write(s.Region.X);
        w.Write(s.Region.Y);
        w.Write(s.Region.Width);
        w.Write(s.Region.Height);
        w.Write(s.Pivot.X);
        w.Write(s.Pivot.Y);
        w.Write(s.PixelsPerUnit);
    }

    /// <summary>The set stored in <paramref name="file"/>, or null when it is not a good file for this seed.</summary>
    internal static PictureSet? Read(byte[] file, int seed)
    {
        if (file.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)) != seed || BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8)) != Version) return null;
        if (Crc32.HashToUInt32(file.AsSpan(16)) != BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12))) return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16));
        if (length < 0 || length > MaxPayload) return null;
        try
        {
            // Unpacked as it is read: the pictures are the only large buffers made.
            using var z = new ZLibStream(new MemoryStream(file, 20, file.Length - 20, writable: false), CompressionMode.Decompress);
            using var counted = new LimitedStream(z, length);
            using var r = new BinaryReader(new BufferedStream(counted, 1 << 16));
            var pending = new List<(PropertyInfo Property, List<(string Name, int Texture, RectI Region, Vector2 Pivot, float Ppu)> Sprites, string[]? Strings)>();
            foreach (var p in Properties)
            {
                int count = r.ReadInt32();
                if (count < 0 || count > length) return null;
                if (p.PropertyType == typeof(string[]))
                {
                    var strings = new string[count];
                    for (int i = 0; i < count; i++) strings[i] = r.ReadString();
                    pending.Add((p, [], strings));
                    continue;
                }
                var sprites = new List<(string, int, RectI, Vector2, float)>(count);
                for (int i = 0; i < count; i++)
                {
                    sprites.Add((r.ReadString(), r.ReadInt32(), new RectI(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32()), new Vector2(r.ReadSingle(), r.ReadSingle()), r.ReadSingle()));
                }
                pending.Add((p, sprites, null));
            }
            int textureCount = r.ReadInt32();
            if (textureCount < 0 || textureCount > length) return null;
            var textures = new Texture[textureCount];
            for (int i = 0; i < textures.Length; i++)
            {
                string name = r.ReadString();
                int width = r.ReadInt32(), height = r.ReadInt32();
                if (width <= 0 || height <= 0 || (long)width * height * 4 > length) return null;
                var pixels = new byte[width * height * 4];
                r.BaseStream.ReadExactly(pixels);
                textures[i] = new Texture(name, width, height, pixels);
            }
            // Exactly the length written: no less, and nothing after it.
            if (counted.Remaining != 0 || r.BaseStream.ReadByte() >= 0 || z.ReadByte() >= 0) return null;
            var set = (PictureSet)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(PictureSet));
            foreach (var (property, sprites, strings) in pending)
            {
                object value = strings is not null
                    ? strings
                    : property.PropertyType == typeof(Sprite)
                        ? MakeSprite(sprites[0], textures)
                        : sprites.Select(s => MakeSprite(s, textures)).ToArray();
                property.SetValue(set, value);
            }
            return set;
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or IndexOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Reads at most a given number of bytes of another stream, so a damaged file cannot unpack past the length it states.</summary>
    sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        public long Remaining { get; private set; } = limit;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (Remaining <= 0) return 0;
            int n = inner.Read(buffer[..(int)Math.Min(buffer.Length, Remaining)]);
            Remaining -= n;
            return n;
        }
    }

    static Sprite MakeSprite((string Name, int Texture, RectI Region, Vector2 Pivot, float Ppu) s, Texture[] textures) =>
        new(s.Name, textures[s.Texture], s.Region, s.Pivot, s.Ppu);
}
