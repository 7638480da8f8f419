namespace Prismhop.Engine;

/// <summary>The UI event system: selection, focus, navigation and pointer routing.</summary>
public sealed class UiSystem(World world)
{
    internal World World { get; } = world;


    internal void ProcessInput()
    {
    }
}
