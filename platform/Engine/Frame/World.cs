using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// Everything one running game holds: its scene objects, clock, random source, routines,
/// scheduled calls, scenes, physics, input, UI, audio and preferences. One world is current per
/// thread, so worlds on different threads (tests side by side) never see each other; the host (or
/// a test) steps it frame by frame on the thread that made it.
/// </summary>
public sealed partial class World
{
    [ThreadStatic]
    static World? _current;

    // Sized past what a game scene holds (about 300 objects, and 128 components starting in one
    // frame as a section comes), so none of them grows in play.
    readonly List<SceneObject> _objects = new(1024);
    readonly List<SceneObject> _destroyQueue = new(64);
    readonly List<Component> _componentDestroyQueue = new(64);
    readonly List<Component> _pendingStart = new(256);
    readonly List<Component> _pendingStartSpare = new(256);
    List<Component> _batchActivations = new(256);
    readonly ScratchPool<SceneObject> _objectScratch = new();
    readonly ScratchPool<Component> _componentScratch = new();
    readonly ConcurrentQueue<Action> _posted = new();
    long _nextObjectId;
    int _batchDepth;

    internal readonly CallList FrameCalls = new();
    internal readonly CallList AfterFrameCalls = new();
    internal readonly CallList PhysicsCalls = new();

    public World(int seed = 0)
    {
        Clock = new FrameClock();
        Random = new GameRandom(seed);
        Routines = new RoutineRunner(this);
        Scheduled = new ScheduledCalls(this);
        Scenes = new SceneRegistry(this);
        Physics2D = new PhysicsWorld2D(this);
        Physics3D = new PhysicsWorld3D(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Audio = new AudioMixer();
        Preferences = PreferencesStore.InMemory();
        _current = this;
    }

    /// <summary>This thread's world: the latest one created or stepped on it, until another is made current.</summary>
    public static World? Current => _current;

    public static World Require() => _current ?? throw new InvalidOperationException("No world exists yet: create a World first.");

    public void MakeCurrent() => _current = this;

    public FrameClock Clock { get; }

    /// <summary>The drawing surface's size in pixels.</summary>
    public ScreenInfo Screen { get; } = new();

    public GameRandom Random { get; }

    public SceneRegistry Scenes { get; }

    public PhysicsWorld2D Physics2D { get; }

    public PhysicsWorld3D Physics3D { get; }

    public InputState Input { get; }

    public UiSystem Ui { get; }

    public AudioMixer Audio { get; }

    /// <summary>The preferences store; in memory until a host opens one on disk.</summary>
    public PreferencesStore Preferences { get; set; }

    /// <summary>Draws a frame (phase 7); none when headless.</summary>
    public IFramePresenter? Presenter { get; set; }

    internal RoutineRunner Routines { get; }

    internal ScheduledCalls Scheduled { get; }

    /// <summary>Live scene objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    internal List<SceneObject> ObjectList => _objects;

    public bool HasQuit { get; private set; }

    internal long NextObjectId() => ++_nextObjectId;

    internal void Register(SceneObject obj) => _objects.Add(obj);

    /// <summary>Hands work from another thread to the main thread; it runs in phase 5 of the next frame.</summary>
    public void Post(Action work) => _posted.Enqueue(work);

    // ---- Frame loop --------------------------------------------------------------------

    /// <summary>Steps one frame of <paramref name="unscaledSeconds"/> (cut to the maximum frame step).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(double unscaledSeconds)
    {
        _current = this;
        Clock.BeginFrame(unscaledSeconds);
        foreach (var phase in FramePhases.All)
        {
            // Each phase guards its own calls; this catches a failing subsystem so the frame goes on.
            try
            {
                phase.Run(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Frame phase '{phase.Name}'");
            }
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of exactly 1/60 s.</summary>
    public void RunFrames(int frames, double frameSeconds = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunFirstFrameCalls()
    {
        // Components started here may create more; they start in this same pass.
        while (_pendingStart.Count > 0)
        {
            _pendingStartSpare.Clear();
            _pendingStartSpare.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _pendingStartSpare)
            {
                c.PendingStart = false;
                if (c.Started || c.IsDestroyed || !c.IsActive) continue;
                c.Started = true;
                try
                {
                    c.OnFirstFrame();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c} before its first frame");
                }
                if (c.IsActive && !c.IsDestroyed) RegisterCalls(c);
            }
        }
        _pendingStartSpare.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunPhysics()
    {
        float step = Clock.FixedStep;
        Clock.PhysicsSteps = 0;
        if (Clock.Delta <= 0f || step <= 0f) return;
        Clock.PhysicsAccumulator += Clock.Delta;
        int steps = 0;
        while (Clock.PhysicsAccumulator >= step - FrameClock.StepTolerance && steps < FrameClock.MaxPhysicsSteps)
        {
            Clock.PhysicsAccumulator -= step;
            steps++;
            RunCallList(PhysicsCalls, CallPoint.PhysicsStep, static (c, s) => c.PhysicsSlot = s);
            Physics2D.Step(step);
            Physics3D.Step(step);
            Routines.ResumePhysics();
        }
        if (steps == FrameClock.MaxPhysicsSteps) Clock.PhysicsAccumulator = 0;
        Clock.PhysicsSteps = steps;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunFrameCalls() => RunCallList(FrameCalls, CallPoint.Frame, static (c, s) => c.FrameSlot = s);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunAfterFrameCalls() => RunCallList(AfterFrameCalls, CallPoint.AfterFrame, static (c, s) => c.AfterFrameSlot = s);

    enum CallPoint
    {
        Frame,
        AfterFrame,
        PhysicsStep,
    }

    // The point is called directly (one virtual call per component), not through a delegate that makes it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RunCallList(CallList list, CallPoint point, Action<Component, int> reslot)
    {
        list.Compact(reslot);
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null) continue;
            try
            {
                switch (point)
                {
                    case CallPoint.Frame: c.OnFrame(); break;
                    case CallPoint.AfterFrame: c.OnAfterFrame(); break;
                    default: c.OnPhysicsStep(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c} {Where(point)}");
            }
        }
    }

    static string Where(CallPoint point) => point switch
    {
        CallPoint.Frame => "every frame",
        CallPoint.AfterFrame => "after frame",
        _ => "physics step",
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunPosted()
    {
        // Work posted while this runs waits for the next frame, so a self-posting job cannot stall the loop.
        int count = _posted.Count;
        for (int i = 0; i < count && _posted.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Work handed to the main thread");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunEndOfFrame()
    {
        Routines.ResumeEndOfFrame();
        FlushDestroyed();
        Scenes.ProcessPendingLoad();
        Preferences.OnFrameEnd();
    }

    // ---- Activation --------------------------------------------------------------------

    /// <summary>Defers creation and activation calls until the matching <see cref="EndBatch"/>, so a built hierarchy is complete before any call.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        if (--_batchDepth > 0) return;
        if (_batchActivations.Count == 0) return;
        // Take the queue out first: a call made here that opens its own batch flushes only its own.
        var queued = _batchActivations;
        _batchActivations = _componentScratch.Rent();
        try
        {
            foreach (var c in queued) ActivateNow(c);
        }
        finally
        {
            _componentScratch.Return(queued);
        }
    }

    internal void OnHierarchyActivationMaybeChanged(SceneObject root)
    {
        var changed = _objectScratch.Rent();
        var components = _componentScratch.Rent();
        try
        {
            root.RecomputeActive(changed);
            foreach (var obj in changed)
            {
                if (obj.IsDestroyed) continue;
                components.Clear();
                components.AddRange(obj.ComponentList);
                // The flag is read again for each object: a call may have switched it meanwhile.
                if (obj.ActiveInHierarchy)
                {
                    foreach (var c in components) ActivateComponent(c);
                }
                else
                {
                    foreach (var c in components) DeactivateComponent(c);
                }
            }
        }
        finally
        {
            _componentScratch.Return(components);
            _objectScratch.Return(changed);
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (_batchDepth > 0)
        {
            _batchActivations.Add(c);
            return;
        }
        ActivateNow(c);
    }

    void ActivateNow(Component c)
    {
        if (c.IsDestroyed || !c.IsActive || c.ActivationCalled) return;
        if (!c.Created)
        {
            c.Created = true;
            try
            {
                c.OnCreate();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c} on creation");
            }
            if (c.IsDestroyed || !c.IsActive) return;
        }
        c.ActivationCalled = true;
        try
        {
            c.OnActivate();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c} on activation");
        }
        if (c.IsDestroyed || !c.IsActive) return;
        if (!c.Started)
        {
            if (!c.PendingStart)
            {
                c.PendingStart = true;
                _pendingStart.Add(c);
            }
        }
        else
        {
            RegisterCalls(c);
        }
    }

    internal void DeactivateComponent(Component c)
    {
        UnregisterCalls(c);
        c.StopAllRoutines();
        if (!c.ActivationCalled) return;
        c.ActivationCalled = false;
        try
        {
            c.OnDeactivate();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c} on deactivation");
        }
    }

    void RegisterCalls(Component c)
    {
        var points = c.Lifecycle;
        if (points.Frame && c.FrameSlot < 0) c.FrameSlot = FrameCalls.Add(c);
        if (points.AfterFrame && c.AfterFrameSlot < 0) c.AfterFrameSlot = AfterFrameCalls.Add(c);
        if (points.PhysicsStep && c.PhysicsSlot < 0) c.PhysicsSlot = PhysicsCalls.Add(c);
    }

    void UnregisterCalls(Component c)
    {
        if (c.FrameSlot >= 0) { FrameCalls.RemoveAt(c.FrameSlot); c.FrameSlot = -1; }
        if (c.AfterFrameSlot >= 0) { AfterFrameCalls.RemoveAt(c.AfterFrameSlot); c.AfterFrameSlot = -1; }
        if (c.PhysicsSlot >= 0) { PhysicsCalls.RemoveAt(c.PhysicsSlot); c.PhysicsSlot = -1; }
    }

    // ---- Destruction -------------------------------------------------------------------

    internal void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    /// <summary>Removes everything destroyed during the frame (phase 8), including what destruction calls destroy in turn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0) return;
        int guard = 0;
        var components = _componentScratch.Rent();
        var objects = _objectScratch.Rent();
        try
        {
            while ((_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0) && guard++ < 64)
            {
                if (_componentDestroyQueue.Count > 0)
                {
                    components.Clear();
                    components.AddRange(_componentDestroyQueue);
                    _componentDestroyQueue.Clear();
                    foreach (var c in components) DestroyComponentNow(c);
                }
                if (_destroyQueue.Count > 0)
                {
                    objects.Clear();
                    objects.AddRange(_destroyQueue);
                    _destroyQueue.Clear();
                    foreach (var o in objects) DestroyNow(o, compact: false);
                }
            }
            if (guard > 64)
            {
                Log.Error("Destruction kept queueing more destruction; the rest waits for the next frame.");
            }
        }
        finally
        {
            _componentScratch.Return(components);
            _objectScratch.Return(objects);
        }
        _objects.RemoveAll(static o => o.IsDestroyed);
        Shelf.Settle();
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsActive) DeactivateComponent(c);
        else UnregisterCalls(c);
        if (c.Created)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c} on destruction");
            }
        }
        // Whatever the last calls started or scheduled goes with the component.
        UnregisterCalls(c);
        c.StopAllRoutines();
        Scheduled.CancelAll(c);
        c.OnDetached();
        c.MarkDestroyed();
        c.Object.RemoveComponent(c);
    }

    /// <summary>Destroys an object and its subtree at once: deactivation calls, then destruction calls.</summary>
    internal void DestroyNow(SceneObject root) => DestroyNow(root, compact: true);

    void DestroyNow(SceneObject root, bool compact)
    {
        if (root.IsDestroyed) return;
        root.Dying = true;
        var deactivated = _objectScratch.Rent();
        var subtree = _objectScratch.Rent();
        var components = _componentScratch.Rent();
        try
        {
            root.RecomputeActive(deactivated);
            foreach (var obj in deactivated)
            {
                components.Clear();
                components.AddRange(obj.ComponentList);
                foreach (var c in components) DeactivateComponent(c);
            }
            Collect(root, subtree);
            foreach (var obj in subtree)
            {
                components.Clear();
                components.AddRange(obj.ComponentList);
                foreach (var c in components)
                {
                    UnregisterCalls(c);
                    c.StopAllRoutines();
                    if (c.Created && !c.IsDestroyed)
                    {
                        try
                        {
                            c.OnDestroyed();
                        }
                        catch (Exception e)
                        {
                            Log.Exception(e, $"{c} on destruction");
                        }
                    }
                    Scheduled.CancelAll(c);
                    c.OnDetached();
                }
            }
            root.Transform.Parent?.DetachChildForDestroy(root.Transform);
            // Collected again: destruction calls may have added children to the dying subtree.
            subtree.Clear();
            Collect(root, subtree);
            foreach (var obj in subtree)
            {
                obj.MarkDestroyed();
                obj.DetachFromWorld();
            }
            if (root.ClonedFrom is not null) Shelf.Offer(root);
            // A clone that went with what it was put under (a pooled item in its pool) is kept too, on its own.
            for (int i = 1; i < subtree.Count; i++)
            {
                var nested = subtree[i];
                if (nested.ClonedFrom is not { ReusesDestroyedClones: true }) continue;
                nested.Transform.Parent?.DetachChildForDestroy(nested.Transform);
                nested.Transform.ClearParentRaw();
                Shelf.Offer(nested);
            }
        }
        finally
        {
            _componentScratch.Return(components);
            _objectScratch.Return(subtree);
            _objectScratch.Return(deactivated);
        }
        if (!compact) return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        Shelf.Settle();
    }

    static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList) Collect(child.Object, into);
    }

    // ---- Quit --------------------------------------------------------------------------

    /// <summary>Runs the quit point of every created component and saves the preferences.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        foreach (var obj in _objects.ToArray())
        {
            if (obj.IsDestroyed) continue;
            foreach (var c in obj.Components.ToArray())
            {
                if (!c.Created || c.IsDestroyed) continue;
                try
                {
                    c.OnQuit();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c} on quit");
                }
            }
        }
        Preferences.Flush();
    }

    // ---- Gizmos ------------------------------------------------------------------------

    /// <summary>Collects the debug shapes of every active component that draws any.</summary>
    public void CollectGizmos(Gizmos into)
    {
        into.Clear();
        foreach (var obj in _objects)
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
            {
                if (!c.Lifecycle.Gizmos) continue;
                into.Colour = Colour.White;
                try
                {
                    c.OnDrawGizmos(into);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c} drawing gizmos");
                }
            }
        }
    }
}

/// <summary>Draws the world once a frame; the window host provides one.</summary>
public interface IFramePresenter
{
    void Present(World world);
}
