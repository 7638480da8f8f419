namespace Prismhop.Engine;

/// <summary>Base of every collider, 2D and 3D: a trigger flag. Trigger contacts name the other collider.</summary>
public abstract class Collider : Component
{
    /// <summary>Whether the collider only reports contacts (the only kind of contact this engine resolves).</summary>
    public bool IsTrigger = true;
}
