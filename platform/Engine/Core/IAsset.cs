namespace Prismhop.Engine;

/// <summary>
/// Marks shared data (sprites, clips, materials, fonts): cloning a scene object keeps references to
/// assets instead of copying them.
/// </summary>
public interface IAsset
{
}
