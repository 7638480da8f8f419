namespace Prismhop.Engine;

/// <summary>The small 3D world: bodies, box and sphere colliders and ray casts.</summary>
public sealed class PhysicsWorld3D(World world)
{
    internal World World { get; } = world;

    internal void Step(float dt)
    {
    }
}
