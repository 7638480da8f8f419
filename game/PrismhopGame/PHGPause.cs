using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>Halts game time and gives it back; bound to menu buttons.</summary>
public class PHGPause : Component
{
    internal float prevTimeScale = 1f;
    public bool pauseOnStart = true;

    // A second pause before the resume must not overwrite the scale to give back with the 0 now in force.
    internal bool isPaused;

    protected override void OnFirstFrame()
    {
        if (pauseOnStart) Pause();
    }

    public void Pause()
    {
        if (!isPaused)
        {
            prevTimeScale = Clock.Scale;
            isPaused = true;
        }
        Clock.Scale = 0f;
    }

    public void Resume()
    {
        isPaused = false;
        Clock.Scale = prevTimeScale;
    }
}
