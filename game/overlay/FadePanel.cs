using Prismhop.Engine;

/// <summary>
/// Shows and hides a UI panel through two named clips that it steps itself in unscaled time, so
/// the panel fades also while the game is paused; the panel goes inactive when its hide clip ends.
/// </summary>
public class FadePanel : Component
{
    public string HideAnimName = "";
    public string ShowAnimName = "";

    ClipPlayer? _animation;
    string _currentClip = "";

    protected override void OnCreate() => _animation = Object.Get<ClipPlayer>();

    /// <summary>Whether a show or hide clip is being stepped.</summary>
    public bool IsFading => _currentClip.Length > 0;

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
