using System.Collections;
using System.Numerics;
using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>
/// Removes its object a fixed time after each activation, optionally with a removal animation and
/// an effect left behind; pooled objects are only deactivated, which returns them to their pool.
/// </summary>
public class PHGRemoveAfterTime : Component
{
    public float removeAfterTime = 10f;
    public AnimationClip? removeAnimation;
    public Transform? removeEffect;
    public bool IsPooled;

    protected override void OnActivate()
    {
        if (removeAnimation is not null)
        {
            var player = Object.Get<ClipPlayer>() ?? Object.Add<ClipPlayer>();
            if (!player.HasClip(removeAnimation.Name)) player.AddClip(removeAnimation, removeAnimation.Name);
            removeAfterTime -= removeAnimation.Length;
        }
        StartRoutine(RemoveAfterTime(removeAfterTime));
    }

    IEnumerator RemoveAfterTime(float delay)
    {
        yield return Wait.Seconds(delay);
        if (removeAnimation is not null)
        {
            Object.Get<ClipPlayer>()?.Play(removeAnimation.Name);
            yield return Wait.Seconds(removeAnimation.Length);
        }
        if (removeEffect.IsLive()) removeEffect!.Object.Clone(Transform.Position, Quaternion.Identity);
        if (IsPooled) Object.SetActive(false);
        else Object.Destroy();
    }

    protected override void OnDeactivate()
    {
        if (removeAnimation is not null) removeAfterTime += removeAnimation.Length;
    }
}
