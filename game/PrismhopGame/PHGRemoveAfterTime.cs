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
        _removal ??= new Removal(this);
        _removalRoutine = StartRoutine(_removal.Begin(removeAfterTime), _removalRoutine);
    }

    // A pooled item is activated again and again; one removal object, started again each time, keeps that free of garbage.
    [KeptOnReuse] Removal? _removal;
    [KeptOnReuse] Routine? _removalRoutine;

    /// <summary>The wait, the removal animation and the removal itself: a routine that can be started again once it has ended.</summary>
    sealed class Removal(PHGRemoveAfterTime owner) : IEnumerator
    {
        int _step;
        WaitSeconds? _delay;
        WaitSeconds? _animation;

        public object? Current { get; private set; }

        public Removal Begin(float delay)
        {
            if (_delay is null || _delay.Seconds != delay) _delay = Wait.Seconds(delay);
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = _delay;
                    return true;
                case 1:
                    _step = 2;
                    if (owner.removeAnimation is { } clip)
                    {
                        owner.Object.Get<ClipPlayer>()?.Play(clip.Name);
                        if (_animation is null || _animation.Seconds != clip.Length) _animation = Wait.Seconds(clip.Length);
                        Current = _animation;
                        return true;
                    }
                    goto case 2;
                case 2:
                    _step = 3;
                    Current = null;
                    owner.Remove();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;
    }

    void Remove()
    {
        if (removeEffect.IsLive()) removeEffect!.Object.Clone(Transform.Position, Quaternion.Identity);
        if (IsPooled) Object.SetActive(false);
        else Object.Destroy();
    }

    protected override void OnDeactivate()
    {
        if (removeAnimation is not null) removeAfterTime += removeAnimation.Length;
    }
}
