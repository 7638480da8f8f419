using Prismhop.Engine;

/// <summary>Switches its object off a while after each activation: a set time, or the length of its animation less 0.1 s.</summary>
public class BlorpAnim : Component
{
    public float EffectTime;
    public bool UseAnimationTime;

    AutoAnimator? _animator;

    protected override void OnCreate() => _animator = Object.Get<AutoAnimator>() ?? Object.GetInChildren<AutoAnimator>(includeInactive: true);

    protected override void OnActivate() => Schedule(nameof(Deactivate), EffectTimeNow());

    protected override void OnDeactivate() => CancelScheduled();

    float EffectTimeNow()
    {
        if (!UseAnimationTime) return EffectTime;
        var clips = _animator?.Controller?.Clips;
        if (clips is null || clips.Count == 0)
        {
            Log.Error("BlorpAnim on '" + Name + "' takes its time from an animation but has no animator with a clip.");
            return EffectTime;
        }
        return clips[0].Length - 0.1f;
    }

    void Deactivate() => Object.SetActive(false);
}
