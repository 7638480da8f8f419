using System.Collections;
using Prismhop.Engine;

/// <summary>
/// Host for deferred work that outlives scenes: start and stop routines, run work after a delay or
/// on the next frame, or every frame for a limited time. Raises <see cref="OnApplicationStart"/>
/// once per process, on the first frame after it came into being.
/// </summary>
public class VantixRuntime : AutoKinetor<VantixRuntime>
{
    public delegate void ApplicationStart();

    static bool _applicationStarted;


    static VantixRuntime() => AutoKinetors.Register(() => _applicationStarted = false);

    /// <summary>Handlers called once, on the singleton's first frame. Subscribing replaces the list in one step.</summary>
    // A field-like event swaps its handler list in one atomic step.
    public event ApplicationStart? OnApplicationStart;

    /// <summary>Whether the start event has been raised in this process.</summary>
    public static bool ApplicationStarted => _applicationStarted;

    protected override void OnFirstFrame()
    {
        // Only the published singleton may use up the once-per-process event: one placed by hand
        // has no subscribers of its own, and would otherwise swallow the real one's.
        if (!IsTheInstance)
        {
            if (!IsPublished) throw new InvalidOperationException(SelfPlacementMessage);
            return;
        }
        if (_applicationStarted) return;
        OnApplicationStart?.Invoke();
        _applicationStarted = true;
    }

    /// <summary>Starts a routine on the singleton; none once the application is quitting.</summary>
    public static new Routine? StartRoutine(IEnumerator routine)
    {
        if (!IsRunning) return null;
        var host = Instance;
        if (host is null) return null;
        return ((Component)host).StartRoutine(routine);
    }

    /// <summary>Stops the running routine that was started from this routine object.</summary>
    public static new void StopRoutine(IEnumerator routine)
    {
        var host = Instance;
        if (host is null) return;
        ((Component)host).StopRoutine(routine);
    }

    /// <summary>Stops a routine by its handle; an empty handle does nothing.</summary>
    public static new void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Runs <paramref name="work"/> after <paramref name="delay"/> seconds of scaled time, on a later frame at the earliest.</summary>
    public static Routine? Invoke(Action work, float delay) => StartRoutine(InvokeLater(work, delay));

    /// <summary>
    /// Deactivates <paramref name="target"/> after <paramref name="delay"/> seconds of scaled time, on
    /// a later frame at the earliest, as <see cref="Invoke"/> would, without allocating once warm.
    /// </summary>
    public static void DeactivateLater(SceneObject target, float delay)
    {
        if (!IsRunning) return;
        var host = Instance;
        if (host is null) return;
        (host._deactivations ??= new Deactivations(host)).After(target, delay);
    }

    [KeptOnReuse] Deactivations? _deactivations;

    /// <summary>Sound players waiting for their clips' ends at once, at the most (their pool and its spares: twelve), with room to spare.</summary>
    const int ReadyCountdowns = 24;

    // Made with the singleton, so the first sound players in play start their countdowns without allocating.
    protected override void OnCreate() => _deactivations ??= new Deactivations(this, ReadyCountdowns);

    /// <summary>Runs <paramref name="work"/> on the next frame.</summary>
    public static void InvokeNextFrame(Action work) => StartRoutine(InvokeLaterFrame(work));

    /// <summary>
    /// Runs <paramref name="work"/> at once and then every frame until the frames' scaled time adds
    /// up to <paramref name="duration"/>; <paramref name="onEnd"/> runs on the frame after the last call.
    /// </summary>
    public static Routine? UpdateLimited(Action work, float duration, Action? onEnd = null) => StartRoutine(InvokeLimited(work, duration, onEnd));

    static IEnumerator InvokeLater(Action work, float delay)
    {
        yield return Wait.Seconds(delay);
        try
        {
            work();
        }
        catch (DestroyedObjectException)
        {
            // Work aimed at an object that went meanwhile is simply dropped.
        }
    }

    static IEnumerator InvokeLaterFrame(Action work)
    {
        yield return null;
        try
        {
            work();
        }
        catch (DestroyedObjectException)
        {
        }
    }

    static IEnumerator InvokeLimited(Action work, float duration, Action? onEnd)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Clock.Delta;
            try
            {
                work();
            }
            catch (DestroyedObjectException)
            {
                yield break;
            }
            yield return null;
        }
        onEnd?.Invoke();
    }
}
