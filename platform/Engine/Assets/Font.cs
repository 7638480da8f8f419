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

    public override string ToString() => $"Font({Name})";
}
