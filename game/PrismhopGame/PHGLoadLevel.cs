using System.Collections;
using Prismhop.Engine;
using Prismhop.Services;

namespace PrismhopGame;

/// <summary>
/// Leaves the screen after a short real-time delay: loads a scene, reloads the active one or opens
/// a URL. The transition effect and the sound start at the request and run during the delay.
/// </summary>
public class PHGLoadLevel : Component
{
    public float loadDelay = 1f;
    internal float delayTime;
    public string urlName = "";
    public string levelName = "";
    public Transform? transitionEffect;
    public AudioClip? soundLoad;
    public string soundSourceTag = "GameController";
    public SceneObject? soundSource;

    protected override void OnFirstFrame()
    {
        if (!soundSource.IsLive()) soundSource = Lookup.ByTag(soundSourceTag) ?? soundSource;
    }

    public void LoadLevel() => Request(nameof(ExecuteLoadLevel));

    public void RestartLevel() => Request(nameof(ExecuteRestartLevel));

    public void LoadURL() => Request(nameof(ExecuteLoadURL));

    void Request(string routine)
    {
        delayTime = Clock.UnscaledTime;
        StartRoutine(routine);
        if (transitionEffect.IsLive()) transitionEffect!.Object.Clone(transitionEffect.Position, transitionEffect.Rotation);
        if (soundSource.IsLive() && soundLoad is not null) soundSource!.Get<SoundSource>()?.PlayOverlapping(soundLoad);
    }

    IEnumerator ExecuteLoadLevel()
    {
        while (delayTime + loadDelay > Clock.UnscaledTime) yield return Wait.EndOfFrame;
        Clock.Scale = 1f;
        Scenes.Load(levelName);
    }

    IEnumerator ExecuteRestartLevel()
    {
        while (delayTime + loadDelay > Clock.UnscaledTime) yield return Wait.EndOfFrame;
        Clock.Scale = 1f;
        Scenes.Load(Scenes.ActiveName);
    }

    IEnumerator ExecuteLoadURL()
    {
        while (delayTime + loadDelay > Clock.RealTime) yield return Wait.PhysicsStep;
        Clock.Scale = 1f;
        ServiceHub.Opener.Open(urlName);
    }
}
