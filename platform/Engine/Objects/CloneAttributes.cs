namespace Prismhop.Engine;

/// <summary>A plain data class that cloning copies (C# records are copied without it).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PlainRecordAttribute : Attribute
{
}

/// <summary>A component field that cloning leaves at the fresh component's own value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>
/// A component's own working storage (a cache rebuilt before it is read, a reusable routine handle):
/// cloning leaves the fresh component's value, and a destroyed clone handed out again keeps its own,
/// so it must hold nothing that a fresh component would not show.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute
{
}
