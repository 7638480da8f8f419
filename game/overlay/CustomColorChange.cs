using Prismhop.Engine;

/// <summary>A colour word: the word shown and the colour it names.</summary>
[PlainRecord]
public sealed class AvailableColors
{
    public string ColorText = "";
    public Colour ColorValue = Colour.White;
}

/// <summary>
/// The lying colour words of the BrainFuck mode. The run controller reorders <see cref="Colors"/>
/// with its colour list so word i keeps naming obstacle colour i.
/// </summary>
public class CustomColorChange : Component
{
    public float RepeatRate = 1f;
    public AvailableColors[] Colors = [];
}
