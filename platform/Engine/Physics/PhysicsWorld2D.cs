using System.Numerics;

namespace Prismhop.Engine;

/// <summary>2D trigger physics of a world: gravity, bodies and trigger contacts.</summary>
public sealed class PhysicsWorld2D(World world)
{
    /// <summary>Global gravity; stays in force across scene loads.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    internal World World { get; } = world;

    internal void Step(float dt)
    {
    }
}
