namespace Prismhop.Engine;

/// <summary>Raised when code touches a scene object or component that has been destroyed.</summary>
public sealed class DestroyedObjectException(string what) : InvalidOperationException($"The {what} has been destroyed but is still being used.")
{
}
