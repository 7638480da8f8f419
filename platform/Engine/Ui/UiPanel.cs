namespace Prismhop.Engine;

/// <summary>
/// A group of controls worked with keys or a pad (a menu, a pause or game-over screen). While a
/// panel is shown and no panel is drawn above it, one of its controls is always selected: the
/// <see cref="FirstSelected"/> one (or the first usable control below the panel) when it appears,
/// the one selected last when a panel above it goes away. Arrows and the pad move the selection
/// only among the panel's own controls. Screens such as the in-run score, whose buttons must not
/// take Space or the pad, are no panels.
/// </summary>
public sealed class UiPanel : Component
{
    [NotCopied] bool _registered;

    /// <summary>The control selected when the panel appears; optional.</summary>
    public UiControl? FirstSelected { get; set; }

    /// <summary>
    /// Unscaled seconds after the panel appears during which Submit does not press its controls, so
    /// a jump tapped as the panel comes up is not taken for a choice.
    /// </summary>
    public float SubmitDelay { get; set; }

    /// <summary>The control selected in this panel last while it was on top.</summary>
    [field: NotCopied]
    public UiControl? LastSelected { get; internal set; }

    [field: NotCopied]
    internal double ShownAt { get; private set; }

    internal double ShownFor(World world) => world.Clock.UnscaledTimeExact - ShownAt;

    protected internal override void OnActivate()
    {
        LastSelected = null;
        var world = Object.World;
        ShownAt = world?.Clock.UnscaledTimeExact ?? 0;
        if (_registered || world is null) return;
        world.Ui.Register(this);
        _registered = true;
    }

    protected internal override void OnDeactivate() => Unregister();

    internal override void OnDetached() => Unregister();

    void Unregister()
    {
        if (!_registered) return;
        (Object.World ?? World.Current)?.Ui.Unregister(this);
        _registered = false;
    }
}
