using Prismhop.Engine;

namespace PrismhopGame.Types;

/// <summary>A by-name message an item sends when picked up.</summary>
[PlainRecord]
public sealed class TouchFunction
{
    /// <summary>"TouchTarget" means the object that touched the item; any other value is a tag.</summary>
    public string targetTag = "GameController";
    public string functionName = "ChangeScore";
    public float functionParameter;
}
