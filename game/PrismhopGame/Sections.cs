using Prismhop.Engine;
using PrismhopGame.Types;

/// <summary>The sections one game mode may spawn.</summary>
[PlainRecord]
public sealed class Sections
{
    public Spawn[] sections = [];
}
