using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the lifecycle points below; public
/// fields are designer settings, copied when the object is cloned.
/// </summary>
public abstract class Component
{
    SceneObject? _object;
    internal bool Created;
    internal bool Started;
    internal bool PendingStart;
    internal bool ActivationCalled;
    internal int FrameSlot = -1;
    internal int AfterFrameSlot = -1;
    internal int PhysicsSlot = -1;
    internal List<Routine>? Routines;

    /// <summary>The scene object this component is attached to.</summary>
    // The throw lives in a helper of its own so this getter, read on every hot path, inlines.
    public SceneObject Object => _object ?? NotAttached();

    [MethodImpl(MethodImplOptions.NoInlining)]
    static SceneObject NotAttached() => throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => Object.Transform;

    public bool IsDestroyed { get; private set; }

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    /// <summary>Whether the component's object is active in a scene.</summary>
    public bool IsActive => _object is not null && _object.ActiveInHierarchy;

    internal void Bind(SceneObject owner) => _object = owner;

    internal bool IsAttached => _object is not null || IsDestroyed;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Takes a destroyed component of a kept clone back to the engine state of a fresh one (its own fields are the cloner's).</summary>
    internal void ResetForReuse()
    {
        IsDestroyed = false;
        Created = false;
        Started = false;
        PendingStart = false;
        ActivationCalled = false;
        FrameSlot = -1;
        AfterFrameSlot = -1;
        PhysicsSlot = -1;
        Routines?.Clear();
    }

    [NotCopied] LifecyclePoints? _lifecycle;

    internal LifecyclePoints Lifecycle => _lifecycle ??= LifecyclePoints.Of(GetType());

    /// <summary>Called when attached, before any lifecycle point: engine components set up their internal state here.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called on a fresh copy after its fields were copied from <paramref name="source"/>.</summary>
    internal virtual void OnCloned(Component source)
    {
    }

    /// <summary>
    /// Called on a spare copy made ahead while a scene loads, outside every world (no other call
    /// comes before it is handed out): size here the working storage kept on reuse, so its first
    /// life in play makes none. Nothing done here may show: the copy must live as a fresh one.
    /// </summary>
    protected internal virtual void OnMadeSpare()
    {
    }

    /// <summary>
    /// A finished routine handle of this component and room for <paramref name="atOnce"/> of its
    /// routines running at once, made ahead (in <see cref="OnMadeSpare"/>, say), for a routine
    /// started again and again with <see cref="StartRoutine(IEnumerator, Routine?)"/> that should
    /// allocate nothing even the first time. Public so that a helper working for the component
    /// (a set of countdowns) can make its handles too.
    /// </summary>
    public Routine FinishedRoutine(int atOnce = 4)
    {
        Routines ??= [];
        if (Routines.Capacity < atOnce) Routines.Capacity = atOnce;
        return Routine.Finished(this);
    }

    /// <summary>Called when the component goes for good: engine components release their internal state here.</summary>
    internal virtual void OnDetached()
    {
    }

    /// <summary>Once, when the object is first active in a scene.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Each time the object becomes active in the hierarchy.</summary>
    protected internal virtual void OnActivate()
    {
    }

    /// <summary>Each time the object stops being active in the hierarchy, and before destruction.</summary>
    protected internal virtual void OnDeactivate()
    {
    }

    /// <summary>Once, in the first frame in which the component is active, before any every-frame call.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Every frame while active.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Every frame after all every-frame calls, routines and scheduled calls.</summary>
    protected internal virtual void OnAfterFrame()
    {
    }

    /// <summary>After every fixed physics step, before bodies move.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>When an overlap of one of this object's colliders with another collider begins.</summary>
    protected internal virtual void OnTriggerBegin(Collider other)
    {
    }

    /// <summary>When the application quits.</summary>
    protected internal virtual void OnQuit()
    {
    }

    /// <summary>When the component is removed for good.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Draws debug shapes; only called while the gizmo overlay is shown.</summary>
    protected internal virtual void OnDrawGizmos(Gizmos gizmos)
    {
    }

    // ---- Stepwise routines -------------------------------------------------------------

    /// <summary>Starts a stepwise routine on this component; its first step runs at once, inside this call.</summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        var world = Object.World ?? World.Require();
        return world.Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a stepwise routine like <see cref="StartRoutine(IEnumerator)"/>, handing back
    /// <paramref name="reuse"/> itself when it is a finished routine of this component: a routine
    /// started again and again then allocates nothing. Keep such a handle only where it is started.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine, Routine? reuse)
    {
        var world = Object.World ?? World.Require();
        return world.Routines.Start(this, routine, reuse);
    }

    /// <summary>Starts a routine by method name, like a by-name message would; null when no such routine method exists.</summary>
    public Routine? StartRoutine(string methodName, object? argument = null)
    {
        // The dispatcher starts a routine method itself and hands back the running routine.
        if (MessageDispatcher.Invoke(this, methodName, argument, out var result)) return result as Routine;
        Log.Error($"Routine '{methodName}' not found on {GetType().Name}.");
        return null;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops the running routine that was started from this routine object.</summary>
    public void StopRoutine(IEnumerator routine)
    {
        var list = Routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count && ReferenceEquals(list[i].Body, routine)) list[i].Stop();
        }
    }

    /// <summary>Stops every routine running on this component.</summary>
    public void StopAllRoutines()
    {
        var list = Routines;
        if (list is null) return;
        // Backwards and bounded: stopping removes from the list (and a finally block may start another).
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count) list[i].Stop();
        }
    }

    // ---- Scheduled calls by name -------------------------------------------------------

    /// <summary>Calls the named method of this component once, after a delay in scaled seconds.</summary>
    public void Schedule(string methodName, float delay) =>
        (Object.World ?? World.Require()).Scheduled.Add(this, methodName, delay, -1f);

    /// <summary>Calls the named method repeatedly: first after <paramref name="firstDelay"/>, then every <paramref name="period"/> scaled seconds.</summary>
    public void ScheduleRepeating(string methodName, float firstDelay, float period) =>
        (Object.World ?? World.Require()).Scheduled.Add(this, methodName, firstDelay, period);

    /// <summary>Cancels all of this component's scheduled calls.</summary>
    public void CancelScheduled() => Object.World?.Scheduled.CancelAll(this);

    public void CancelScheduled(string methodName) => Object.World?.Scheduled.Cancel(this, methodName);

    public bool IsScheduled(string methodName) => Object.World?.Scheduled.IsScheduled(this, methodName) ?? false;

    // ---- Convenience -------------------------------------------------------------------

    public T? Get<T>() where T : class => Object.Get<T>();

    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Object.GetInChildren<T>(includeInactive);

    public T? GetInParent<T>() where T : class => Object.GetInParent<T>();

    /// <summary>Removes just this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var world = Object.World;
        if (world is null)
        {
            IsDestroyed = true;
            Object.RemoveComponent(this);
            return;
        }
        world.QueueDestroy(this);
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public override string ToString() => $"{GetType().Name} on {(_object?.Name ?? "nothing")}";
}
