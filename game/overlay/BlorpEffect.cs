using Prismhop.Engine;

/// <summary>Switches its object off a fixed time after each activation, so pooled effects go back to their pool.</summary>
public class BlorpEffect : Component
{
    public float EffectTime;

    protected override void OnActivate() => Schedule(nameof(Deactivate), EffectTime);

    protected override void OnDeactivate() => CancelScheduled();

    void Deactivate() => Object.SetActive(false);
}
