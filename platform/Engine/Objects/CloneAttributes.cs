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
