using System.Text.Json;
using System.Text.Json.Serialization;
using Prismhop.Engine;

namespace Prismhop.Desktop;

/// <summary>
/// Where the window was and how big, kept in window.json in the data folder. A saved placement
/// is used only when it fits on the monitor the window opens on; a broken file is reported and
/// the default is used.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";

    /// <summary>Portrait, the shape of the phone the game was made for.</summary>
    public const int DefaultWidth = 540;

    public const int DefaultHeight = 960;

    const int MinSize = 64;

    /// <summary>Whether the whole window lies on a monitor at (<paramref name="monitorX"/>, <paramref name="monitorY"/>) of the given size.</summary>
    public bool FitsOn(int monitorX, int monitorY, int monitorWidth, int monitorHeight) =>
        Width >= MinSize && Height >= MinSize
        && X >= monitorX && Y >= monitorY
        && (long)X + Width <= (long)monitorX + monitorWidth && (long)Y + Height <= (long)monitorY + monitorHeight;

    /// <summary>
    /// The default portrait size, shrunk (keeping its shape) to 90% of a monitor too small for it;
    /// a monitor of unknown size (0) leaves it as it is.
    /// </summary>
    public static (int Width, int Height) DefaultSizeFor(int monitorWidth, int monitorHeight)
    {
        float scale = 1f;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            scale = MathF.Min(1f, MathF.Min(monitorWidth * 0.9f / DefaultWidth, monitorHeight * 0.9f / DefaultHeight));
        }
        return (Math.Max(MinSize, (int)(DefaultWidth * scale)), Math.Max(MinSize, (int)(DefaultHeight * scale)));
    }

    /// <summary>
    /// This placement if it lies wholly on the area; a window that only stands off it is moved
    /// onto it, and one larger than the area gets the default size, centred.
    /// </summary>
    public WindowPlacement FitTo(int areaX, int areaY, int areaWidth, int areaHeight)
    {
        if (areaWidth <= 0 || areaHeight <= 0 || FitsOn(areaX, areaY, areaWidth, areaHeight)) return this;
        if (Width > areaWidth || Height > areaHeight)
        {
            var (w, h) = DefaultSizeFor(areaWidth, areaHeight);
            return new(areaX + (areaWidth - w) / 2, areaY + (areaHeight - h) / 2, w, h);
        }
        // Wide arithmetic: a position near int.MaxValue must not wrap around.
        int x = (int)Math.Clamp((long)X, areaX, (long)areaX + areaWidth - Width);
        int y = (int)Math.Clamp((long)Y, areaY, (long)areaY + areaHeight - Height);
        return this with { X = x, Y = y };
    }

    /// <summary>The largest file read as a placement.</summary>
    internal const int MaxFileBytes = 64 * 1024;

    public static string PathIn(string dataFolder) => System.IO.Path.Combine(dataFolder, FileName);

    /// <summary>The saved placement, or null when there is none or it cannot be read (logged).</summary>
    public static WindowPlacement? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            // A place is a few dozen bytes; a damaged file of a gigabyte must not take the memory with it.
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                Log.Error($"Window placement {path} is {length} bytes, far more than a window's place takes; the default window is used.");
                return null;
            }
            var saved = JsonSerializer.Deserialize(File.ReadAllText(path), WindowPlacementJson.Default.WindowPlacement);
            if (saved is null || saved.Width < MinSize || saved.Height < MinSize)
            {
                Log.Error($"Window placement {path} holds no usable size; the default window is used.");
                return null;
            }
            return saved;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Window placement {path} cannot be read ({e.Message}); the default window is used.");
            return null;
        }
    }

    /// <summary>Writes the placement (through a temporary file, so a crash never leaves half a file); false (logged) on failure.</summary>
    public bool Save(string path)
    {
        try
        {
            if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            string temporary = path + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Window placement {path} cannot be written: {e.Message}");
            return false;
        }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
