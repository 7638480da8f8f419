using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>
/// Plays a panel's intro clip in real time, so panels shown while the game is paused (time scale
/// 0) still animate. Each frame shows the clip at the time reached by the end of the frame before.
/// </summary>
public class PHGAnimateUI : Component
{
    internal float currentTime;
    internal float previousTime;
    internal float deltaTime;
    public AnimationClip? introAnimation;
    internal ClipPlayer? animationObject;
    internal float animationTime;
    internal bool isAnimating;
    public bool playOnEnabled = true;

    protected override void OnCreate()
    {
        currentTime = previousTime = Clock.RealTime;
        animationObject = Object.Get<ClipPlayer>();
    }

    protected override void OnActivate()
    {
        if (playOnEnabled) PlayAnimation();
    }

    public void PlayAnimation()
    {
        if (introAnimation is null) return;
        animationTime = 0f;
        currentTime = previousTime = Clock.RealTime;
        isAnimating = true;
        if (animationObject is null) return;
        animationObject.Play();
        // This component drives the clip's time; the player only applies it.
        var state = animationObject[introAnimation.Name];
        if (state is not null) state.Speed = 0f;
    }

    protected override void OnFrame()
    {
        if (introAnimation is null || !isAnimating) return;
        float now = Clock.RealTime;
        deltaTime = now - previousTime;
        currentTime = previousTime = now;
        var state = animationObject?[introAnimation.Name];
        if (state is not null)
        {
            state.Time = animationTime;
            animationObject!.Sample();
        }
        animationTime += deltaTime;
        float length = DefaultLength;
        if (animationTime >= length)
        {
            if (state is not null)
            {
                state.Time = length;
                animationObject!.Sample();
            }
            isAnimating = false;
        }
    }

    float DefaultLength => animationObject?.DefaultClip?.Length ?? introAnimation?.Length ?? 0f;
}
