namespace Prismhop.Engine;

/// <summary>The UI event system: selection, focus, navigation and pointer routing.</summary>
public sealed class UiSystem(World world)
{
    internal World World { get; } = world;

    public bool IsPointerOverUi => false; // TEMP

    internal void ProcessInput()
    {
    }
}
