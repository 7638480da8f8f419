namespace Prismhop.Engine;

/// <summary>A TrueType font, held as the file's bytes; the drawing backend rasterises it.</summary>
public sealed class Font : IAsset
{
    public Font(string name, byte[] trueTypeData)
    {
        Name = name;
        Data = trueTypeData;
    }

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>
    /// The characters the backend rasterises: Latin-1 by default, so names and fetched texts show
    /// their accents; a font that only ever writes the game's own words can take ASCII, at half the atlas.
    /// </summary>
    public FontCharacters Characters { get; init; } = FontCharacters.Latin1;

    public override string ToString() => $"Font({Name})";
}

/// <summary>Which characters a <see cref="Font"/> is rasterised with.</summary>
public enum FontCharacters
{
    /// <summary>Printable ASCII and the printable Latin-1 supplement.</summary>
    Latin1,

    /// <summary>Printable ASCII only.</summary>
    Ascii,
}
