using Prismhop.Engine;

/// <summary>A marker for the level screen; it has no settings and does nothing itself.</summary>
public class LevelsControl : Component
{
}
