using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Game.Content;

/// <summary>
/// Keeps the ball hovering at its start until the player's first tap, so nobody falls out of the
/// screen during the start delay. It answers the same "Jump" message the ball does. Where gravity
/// pulls upwards (Reverse, Drunk) the jump pushes towards the bottom of the column, so the first
/// tap only lets go and the pull takes the ball into the first obstacle.
/// </summary>
internal sealed class BallHold : Component
{
    [NotCopied] Body2D? _body;
    [NotCopied] bool _released;

    protected override void OnFirstFrame()
    {
        _body = Object.Get<Body2D>();
        if (_body is null) return;
        _body.GravityScale = 0f;
        _body.Velocity = Vector2.Zero;
    }

    void Jump()
    {
        if (_released || _body is null) return;
        _released = true;
        _body.GravityScale = 1f;
        if (World.Require().Physics2D.Gravity.Y > 0f) _body.Velocity = Vector2.Zero;
    }
}

/// <summary>
/// Holds a deadly block just out of sight below the camera (towards world -y, whatever the camera's
/// turn), so a ball that drops off the screen dies through the normal colour rule. The ball is out of
/// view before it touches it.
/// </summary>
internal sealed class KillFloor : Component
{
    public float Margin = 0.9f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnAfterFrame()
    {
        var camera = Camera.FindMain();
        if (camera is null) return;
        var c = camera.Transform.Position;
        Transform.Position = new Vector3(c.X, c.Y - camera.OrthographicSize - Margin, 0);
    }
}

/// <summary>
/// Shows "READY?" then "GO!" with a pop, then removes itself; it waits while the game is paused,
/// and while an ad covers the game it waits hidden and starts over once the ad is closed, so a
/// player coming back from the ad is counted in rather than finding the run already under way.
/// </summary>
internal sealed class ReadyGoSequence : Component
{
    public SceneObject? Ready;
    public SceneObject? Go;
    public float ReadyTime = 0.75f;
    public float GoTime = 0.55f;

    [NotCopied] float _age;
    [NotCopied] bool _underAd;

    protected override void OnActivate() => Begin();

    void Begin()
    {
        _age = 0f;
        Ready?.SetActive(true);
        Go?.SetActive(false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        if (ServiceHub.Ads.IsShowing)
        {
            if (!_underAd)
            {
                _underAd = true;
                Ready?.SetActive(false);
                Go?.SetActive(false);
            }
            return;
        }
        if (_underAd)
        {
            _underAd = false;
            Begin();
        }
        // Game time: a pause holds the count where it is.
        _age += Clock.Delta;
        if (_age >= ReadyTime && Ready is { ActiveSelf: true })
        {
            Ready.SetActive(false);
            Go?.SetActive(true);
        }
        var shown = _age < ReadyTime ? Ready : Go;
        float local = _age < ReadyTime ? _age / ReadyTime : (_age - ReadyTime) / GoTime;
        if (shown is not null)
        {
            float s = local < 0.25f ? 0.5f + 2.4f * local : 1.1f - 0.1f * MathF.Min(1f, (local - 0.25f) * 4f);
            shown.Transform.LocalScale = new Vector3(s, s, 1);
        }
        if (_age >= ReadyTime + GoTime) Object.Destroy();
    }
}

/// <summary>Starts a run in a chosen mode as soon as the game scene is up, as if its button were pressed.</summary>
internal sealed class ModeLauncher : Component
{
    protected override void OnFirstFrame()
    {
        if (GameSession.TakeLaunchMode() is { } mode) BlorpManager.Instance.SetGameMode((int)mode);
    }
}

/// <summary>The first screen: tap anywhere (or press jump, Enter or the pad's South) to go to the game.</summary>
internal sealed class StartPrompt : Component
{
    public string GameScene = GameScenes.Game;
    public UiText? Prompt;

    [NotCopied] bool _leaving;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        if (Prompt is not null)
        {
            float a = 0.55f + 0.45f * MathF.Sin(Clock.UnscaledTime * 5f);
            Prompt.Colour = Prompt.Colour.WithAlpha(a);
        }
        if (_leaving) return;
        if (GameSession.Autoplay || Controls.WentDown("Fire1") || Controls.WentDown("Submit"))
        {
            _leaving = true;
            Scenes.Load(GameScene);
        }
    }
}
