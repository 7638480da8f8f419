using Prismhop.Engine;

/// <summary>
/// Shows and hides a UI panel through two named clips that it steps itself in unscaled time, so
/// the panel fades also while the game is paused; the panel goes inactive when its hide clip ends.
/// A panel on its way out takes no taps or keys: they reach what lies under it at once.
/// </summary>
public class FadePanel : Component
{
    public string HideAnimName = "";
    public string ShowAnimName = "";

    ClipPlayer? _animation;
    string _currentClip = "";

    // What the hide fade took from the panel's graphics and controls, given back when it ends.
    [NotCopied] readonly List<UiGraphic> _unhittable = [];
    [NotCopied] readonly List<(UiControl Control, UiNavigation Navigation)> _unreachable = [];

    protected override void OnCreate() => _animation = Object.Get<ClipPlayer>();

    /// <summary>Whether a show or hide clip is being stepped.</summary>
    public bool IsFading => _currentClip.Length > 0;

    /// <summary>Whether the hide clip is being stepped: the panel is still shown, on its way out.</summary>
    public bool IsHiding => IsFading && _currentClip == HideAnimName;

    /// <summary>
    /// Shows <paramref name="panel"/> through its fade panel, or at once when it has none. Unlike
    /// <see cref="SetActive"/>, a panel on its way out comes back with its show clip from the start,
    /// so a pause made as its panel fades out still shows the panel.
    /// </summary>
    public static void Show(SceneObject? panel)
    {
        if (!panel.IsLive()) return;
        var fade = panel!.Get<FadePanel>();
        if (fade is null)
        {
            panel.SetActive(true);
            return;
        }
        if (fade.IsHiding) panel.SetActive(false);
        fade.SetActive(true);
    }

    /// <summary>Hides <paramref name="panel"/> through its fade panel, or at once when it has none.</summary>
    public static void Hide(SceneObject? panel)
    {
        if (!panel.IsLive()) return;
        var fade = panel!.Get<FadePanel>();
        if (fade is null) panel.SetActive(false);
        else if (!fade.IsHiding) fade.SetActive(false);
    }

    public void SetActive(bool active)
    {
        if (active == Object.ActiveSelf) return;
        _currentClip = "";
        if (active)
        {
            Object.SetActive(true);
            if (!string.IsNullOrEmpty(ShowAnimName)) _currentClip = ShowAnimName;
        }
        else
        {
            if (string.IsNullOrEmpty(HideAnimName))
            {
                Object.SetActive(false);
                return;
            }
            _currentClip = HideAnimName;
        }
        if (_currentClip.Length == 0) return;
        var state = State();
        if (state is null) return;
        _animation!.Play(_currentClip);
        state.Time = 0f;
        Sample(state);
        if (IsHiding) LetInputThrough();
    }

    // Switched off by any means, the panel ends its fade: shown again later, it starts afresh.
    protected override void OnDeactivate()
    {
        _currentClip = "";
        TakeInputAgain();
    }

    protected override void OnFrame()
    {
        if (_currentClip.Length == 0) return;
        var state = State();
        if (state is null) return;
        state.Time += MathF.Min(Clock.UnscaledDelta, Clock.MaxDelta);
        Sample(state);
        if (state.Time >= state.Length)
        {
            bool hiding = _currentClip == HideAnimName;
            _currentClip = "";
            if (hiding) Object.SetActive(false);
        }
    }

    void LetInputThrough()
    {
        foreach (var graphic in Object.GetAllInChildren<UiGraphic>(includeInactive: true))
        {
            if (!graphic.RaycastTarget) continue;
            graphic.RaycastTarget = false;
            _unhittable.Add(graphic);
        }
        foreach (var control in Object.GetAllInChildren<UiControl>(includeInactive: true))
        {
            if (control.Navigation == UiNavigation.None) continue;
            _unreachable.Add((control, control.Navigation));
            control.Navigation = UiNavigation.None;
        }
        // Nothing of the panel may stay selected for Submit to press.
        var ui = Object.World?.Ui;
        if (ui?.Selected is { } selected && _unreachable.Exists(c => c.Control == selected)) ui.Select(null);
    }

    void TakeInputAgain()
    {
        foreach (var graphic in _unhittable)
        {
            if (graphic.IsLive()) graphic.RaycastTarget = true;
        }
        foreach (var (control, navigation) in _unreachable)
        {
            if (control.IsLive()) control.Navigation = navigation;
        }
        _unhittable.Clear();
        _unreachable.Clear();
    }

    /// <summary>The clip is driven only from here: enabled just long enough to be applied.</summary>
    void Sample(ClipState state)
    {
        state.Enabled = true;
        _animation!.Sample();
        state.Enabled = false;
    }

    ClipState? State()
    {
        var state = _animation.IsLive() ? _animation![_currentClip] : null;
        if (state is null)
        {
            Log.Error("FadePanel on '" + Name + "' has no clip named '" + _currentClip + "'.");
            _currentClip = "";
        }
        return state;
    }
}
