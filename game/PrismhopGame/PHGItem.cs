/*
 * The first collider with the target tag sets off the hit effects, then sends each configured
 * touch function in array order, then plays the optional pickup effect and sound. isPickedUp
 * blocks further touches until the object is deactivated, which removeOnPickup does at the end of
 * the pickup itself.
 */
using Prismhop.Engine;
using PrismhopGame.Types;

namespace PrismhopGame;

/// <summary>Something the ball can pick up: a hit reaction, then the designer's touch functions.</summary>
public class PHGItem : Component
{
    /// <summary>
    /// A marker for a touch function's targetTag: it selects the object that touched the item, with
    /// no tag lookup.
    /// </summary>
    public const string TouchTarget = "TouchTarget";

    public string touchTargetTag = "Player";
    public TouchFunction[] touchFunctions = [];
    public Transform? pickupEffect;
    public bool removeOnPickup = true;
    public AudioClip? soundPickup;
    public string soundSourceTag = "GameController";
    internal SceneObject? soundSource;
    internal bool isPickedUp;

    protected override void OnFirstFrame() => soundSource = Lookup.ByTag(soundSourceTag);

    protected override void OnTriggerBegin(Collider other)
    {
        if (isPickedUp || other.Object.Tag != touchTargetTag) return;
        var p = Transform.Position;
        if (BlorpText.Instance.IsLive()) BlorpText.Instance.ShowBlorpText(BlorpText.Instance.Texts.Rekt);
        BlorpManager.Instance.HitmarkEffect(p);
        BlorpManager.Instance.PlayHitClip();
        isPickedUp = true;
        foreach (var f in touchFunctions)
        {
            if (string.IsNullOrEmpty(f.functionName)) continue;
            if (f.targetTag == TouchTarget)
            {
                // The toucher receives this item's Transform; functionParameter goes only to
                // targets found by tag.
                other.Object.Send(f.functionName, Transform);
            }
            else if (!string.IsNullOrEmpty(f.targetTag))
            {
                Lookup.ByTag(f.targetTag)?.Send(f.functionName, MessageDispatcher.Boxed(f.functionParameter));
            }
        }
        if (pickupEffect.IsLive()) ObjectPooler.Instance.Instantiate(pickupEffect!.Object.Name, p);
        if (soundSource.IsLive() && soundPickup is not null) soundSource!.Get<SoundSource>()?.PlayOverlapping(soundPickup);
        // When this is off, the item stays visible but ignores touches until something else
        // deactivates it.
        if (removeOnPickup) Object.SetActive(false);
    }

    protected override void OnDeactivate() => isPickedUp = false;
}
