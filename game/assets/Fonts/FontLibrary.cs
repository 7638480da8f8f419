using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>
/// The game's two fonts: a loud one for captions and a readable one for everything else. The
/// captions shout only the game's own words, in ASCII; the same loud face with accents,
/// <paramref name="FetchedCaption"/>, writes what comes from outside (the banner's text, players' names).
/// </summary>
public sealed record FontSet(Font? Caption, Font? Body, Font? FetchedCaption = null);

/// <summary>Reads the font files that the build copies next to the game assembly.</summary>
public static class FontLibrary
{
    public const string CaptionFile = "BebasNeue-Bold.otf";
    public const string BodyFile = "DejaVuSans.ttf";

    /// <summary>Where the font files are looked for: assets/Fonts beside the running assembly.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "Fonts");

    /// <summary>
    /// Loads both fonts. A missing or unreadable file is logged and comes back as null, so the
    /// drawing backend falls back to its built-in font and the game goes on.
    /// </summary>
    public static FontSet Load(string? folder = null)
    {
        folder ??= DefaultFolder;
        // ASCII halves the atlas of the largest text; the accented face is rasterised only where it is drawn.
        var caption = LoadOne(folder, CaptionFile, "Caption", FontCharacters.Ascii);
        var fetched = caption is null ? null : new Font("FetchedCaption", caption.Data);
        return new FontSet(caption, LoadOne(folder, BodyFile, "Body"), fetched);
    }

    /// <summary>Loads one font file; null (with a logged error) when it is missing or not a font.</summary>
    public static Font? LoadOne(string folder, string fileName, string name, FontCharacters characters = FontCharacters.Latin1)
    {
        var path = Path.Combine(folder, fileName);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font '{name}' could not be read from '{path}': {e.Message}. Using the fallback font.");
            return null;
        }

        if (!HasFontSignature(data))
        {
            Log.Error($"Font '{name}' at '{path}' is not a TrueType or OpenType file. Using the fallback font.");
            return null;
        }

        return new Font(name, data) { Characters = characters };
    }

    /// <summary>True for the first four bytes of a TrueType (00 01 00 00, "true") or OpenType/CFF ("OTTO") file.</summary>
    public static bool HasFontSignature(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        return (data[0] == 0 && data[1] == 1 && data[2] == 0 && data[3] == 0)
            || (data[0] == 'O' && data[1] == 'T' && data[2] == 'T' && data[3] == 'O')
            || (data[0] == 't' && data[1] == 'r' && data[2] == 'u' && data[3] == 'e');
    }
}
