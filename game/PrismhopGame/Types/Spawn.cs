using Prismhop.Engine;

namespace PrismhopGame.Types;

/// <summary>A section that may be spawned, and its weight in the weighted list.</summary>
[PlainRecord]
public sealed class Spawn
{
    public Transform? spawnObject;
    public int spawnChance = 1;
}
