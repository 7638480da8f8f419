using System.Numerics;
using Prismhop.Engine;

namespace PrismhopGame.Types;

/// <summary>A stop of a moving object: an offset from its starting local position and a wait.</summary>
[PlainRecord]
public sealed class Waypoint
{
    public Vector2 waypoint;
    public float waitTime;
}
