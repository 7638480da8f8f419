using Prismhop.Engine;

/// <summary>One rewarded-video offer: the button that offers it and the item it unlocks.</summary>
[PlainRecord]
public sealed class AdButtons
{
    public Reward RewardType;
    public SceneObject? AdObject;
    public SceneObject? ItemObject;
}
