using Prismhop.Engine;

namespace PrismhopGame.Types;

/// <summary>One ball skin of the shop.</summary>
[PlainRecord]
public sealed class Unlockable
{
    internal UiRect? buttonObject;
    public string name = "";
    public Sprite? icon;
    public float price;

    /// <summary>0 locked, 1 unlocked; the designer value holds until the store has one.</summary>
    public int lockState;
    internal int index;
}
