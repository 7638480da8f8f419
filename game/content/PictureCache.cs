using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Reflection;
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Content;

/// <summary>
/// Keeps the painted pictures in one file, each picture's pixels packed on its own, so later
/// starts read them instead of painting them again and hold them packed until they are drawn.
/// A file from another seed or painter version, or one that fails its checksum, is ignored (and
/// replaced on the next save).
/// </summary>
internal static class PictureCache
{
    const uint Magic = 0x43495050; // "PPIC"

    /// <summary>Bump when any painter or the layout changes, so old files are not used.</summary>
    const int Version = 4;

    /// <summary>The most pixels a file may hold, so a damaged size cannot ask for all the memory.</summary>
    const long MaxPixelBytes = 256L * 1024 * 1024;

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
        var painted = PictureLibrary.Generate(seed);
        var bytes = Write(painted, seed);
        Save(bytes, path);
        // The game holds what the file holds: packed pictures, not the painted ones.
        return Read(bytes, seed) ?? painted;
    }

    internal static void Save(byte[] bytes, string path)
    {
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
            DeleteOlderFiles(path);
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

    /// <summary>Files of earlier versions are never read again: they would only take room in the player's data folder.</summary>
    static void DeleteOlderFiles(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        foreach (var old in Directory.EnumerateFiles(folder, "pictures-*-v*.bin"))
        {
            if (string.Equals(Path.GetFullPath(old), Path.GetFullPath(path), StringComparison.Ordinal)) continue;
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Old picture cache {old} could not be deleted: {e.Message}");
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
            // Each picture packed on its own, side by side: they are unpacked one at a time as drawn.
            var packed = new byte[textures.Count][];
            Parallel.For(0, textures.Count, i => packed[i] = Texture.Pack(textures[i].Pixels));
            w.Write(textures.Count);
            for (int i = 0; i < textures.Count; i++)
            {
                var t = textures[i];
                w.Write(t.Name);
                w.Write(t.Width);
                w.Write(t.Height);
                w.Write(packed[i].Length);
                w.Write(packed[i]);
            }
        }
        var file = new byte[20 + body.Length];
        body.Position = 0;
        body.ReadExactly(file.AsSpan(20));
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
        if (length != file.Length - 20) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(file, 20, length, writable: false));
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
            long pixelBytes = 0;
            for (int i = 0; i < textures.Length; i++)
            {
                string name = r.ReadString();
                int width = r.ReadInt32(), height = r.ReadInt32(), packed = r.ReadInt32();
                if (width <= 0 || height <= 0 || packed <= 0 || packed > length - r.BaseStream.Position) return null;
                pixelBytes += (long)width * height * 4;
                if (pixelBytes > MaxPixelBytes) return null;
                // The packed pixels stay where they are in the file's bytes: nothing is copied or unpacked here.
                textures[i] = Texture.FromPacked(name, width, height, file.AsMemory(20 + (int)r.BaseStream.Position, packed));
                r.BaseStream.Seek(packed, SeekOrigin.Current);
            }
            // Exactly the pictures: nothing after them.
            if (r.BaseStream.Position != length) return null;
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
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    static Sprite MakeSprite((string Name, int Texture, RectI Region, Vector2 Pivot, float Ppu) s, Texture[] textures) =>
        new(s.Name, textures[s.Texture], s.Region, s.Pivot, s.Ppu);
}
