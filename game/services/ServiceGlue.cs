using System.Collections;
using Prismhop.Engine;

/// <summary>
/// The few calls the services make into the utility library and the overlay, gathered in one
/// place: deferred work in scaled time, the once-per-process start event, muting all sound and
/// the real/fake content switch.
/// </summary>
internal static class ServiceGlue
{
    static readonly List<Action> StartHandlers = [];
    static bool _applicationStarted;
    static SceneObject? _host;

    /// <summary>The content switch as last set by the remote configuration.</summary>
    public static bool ContentSwitch { get; private set; }

    /// <summary>Runs <paramref name="work"/> after <paramref name="delay"/> seconds of scaled time, on an object that outlives scene loads.</summary>
    public static void Invoke(Action work, float delay) => Host().StartRoutine(Later(work, delay));

    static IEnumerator Later(Action work, float delay)
    {
        yield return Wait.Seconds(delay);
        work();
    }

    /// <summary>Subscribes to the start of the application, raised once per process on the first frame.</summary>
    public static void SubscribeApplicationStart(Action handler)
    {
        Host();
        if (!StartHandlers.Contains(handler)) StartHandlers.Add(handler);
    }

    public static void UnsubscribeApplicationStart(Action handler) => StartHandlers.Remove(handler);

    internal static void RaiseApplicationStart()
    {
        if (_applicationStarted) return;
        foreach (var handler in StartHandlers.ToArray()) handler();
        _applicationStarted = true;
    }

    public static void Mute() => World.Require().Audio.ListenerVolume = 0f;

    public static void UnMute() => World.Require().Audio.ListenerVolume = 1f;

    public static void SetContentSwitch(bool enabled) => ContentSwitch = enabled;

    static GlueHost Host()
    {
        var world = World.Require();
        if (_host.IsLive() && _host!.World == world && _host.Get<GlueHost>() is { } live) return live;
        _host = new SceneObject("ServiceGlue");
        _host.KeepAcrossScenes();
        return _host.Add<GlueHost>();
    }

    /// <summary>Forgets the process-wide state, as a new process would start. For tests and hosts only.</summary>
    internal static void ResetProcessState()
    {
        StartHandlers.Clear();
        _applicationStarted = false;
        _host = null;
        ContentSwitch = false;
    }
}

/// <summary>Holds the services' deferred work across scene loads and raises the start event on its first frame.</summary>
internal sealed class GlueHost : Component
{
    protected override void OnFirstFrame() => ServiceGlue.RaiseApplicationStart();
}
