using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// An entity of the scene: a name, a tag, an active flag, a transform and components. Created in
/// the current world unless built as a template, which stays outside every scene until cloned.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = [];
    bool _activeSelf = true;
    bool _activeInHierarchy;

    /// <summary>Creates an active object at the root of the current world's scene.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
        : this(name, World.Require(), parent)
    {
    }

    SceneObject(string name, World? world, Transform? parent)
    {
        Name = name;
        Transform = new Transform(this);
        World = world;
        if (world is not null)
        {
            if (parent is not null)
            {
                parent.Object.ThrowIfDestroyed();
                if (parent.Object.IsTemplate) throw new InvalidOperationException($"'{name}' cannot be created under the template '{parent.Object.Name}': use CreateTemplate.");
                if (parent.Object.World != world) throw new InvalidOperationException($"'{name}' cannot be created under '{parent.Object.Name}' of another world.");
            }
            Id = world.NextObjectId();
            if (parent is not null) parent.AttachRaw(Transform);
            _activeInHierarchy = _activeSelf && (parent?.Object._activeInHierarchy ?? true);
            world.Register(this);
        }
    }

    /// <summary>Builds a template: an object outside every scene, never called by the engine, meant to be cloned.</summary>
    public static SceneObject CreateTemplate(string name, Transform? parent = null)
    {
        var template = new SceneObject(name, null, null) { IsTemplate = true };
        if (parent is not null)
        {
            parent.Object.ThrowIfDestroyed();
            if (!parent.Object.IsTemplate) throw new InvalidOperationException("A template can only be a child of a template.");
            parent.AttachRaw(template.Transform);
        }
        return template;
    }

    internal static SceneObject CreateForClone(string name, World? world, bool template)
    {
        var obj = new SceneObject(name, world, null) { IsTemplate = template };
        // Activation runs once the whole copy is built.
        obj._activeInHierarchy = false;
        return obj;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0..31, used by ray-cast masks.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The world this object lives in; none for templates.</summary>
    public World? World { get; private set; }

    /// <summary>Creation order within the world; stable sort key for contacts and look-ups. A clone handed out again takes a new one.</summary>
    public long Id { get; private set; }

    public bool IsTemplate { get; private set; }

    /// <summary>
    /// On a template: whether a world keeps this template's destroyed clones and hands them out again
    /// from <see cref="Clone"/>, reset to what a fresh clone would be, so steady cloning allocates
    /// nothing. Whoever holds a destroyed clone of such a template may see it come back as a new
    /// clone (with a new <see cref="Id"/>), and its components must not give their own arrays, lists
    /// or records to anything outside the clone, since these are filled again in place.
    /// </summary>
    public bool ReusesDestroyedClones
    {
        get => _reusesClones;
        set
        {
            if (!IsTemplate) throw new InvalidOperationException($"'{Name}' is not a template: only a template's clones can be handed out again.");
            _reusesClones = value;
        }
    }

    bool _reusesClones;

    /// <summary>
    /// On a template that reuses its clones: makes copies ahead, outside the scene, until the current
    /// world keeps <paramref name="count"/> of them waiting, so the first clones are handed out too.
    /// A spare takes no id and meets no call until it is handed out. Returns how many were made.
    /// </summary>
    public int KeepSpareClones(int count) => (World ?? World.Require()).Shelf.Stock(this, count);

    /// <summary>On the root of a clone of a template that reuses its clones: that template.</summary>
    internal SceneObject? ClonedFrom;

    /// <summary>On every object of such a clone: the template object it was copied from.</summary>
    internal SceneObject? CopiedFrom;

    /// <summary>On the root of such a clone: the arrays, lists and records made for it, which it owns and may fill again.</summary>
    internal List<object>? OwnedCopies;

    /// <summary>Whether this destroyed clone is kept by its world, to be handed out again by a clone of its template.</summary>
    public bool IsKeptForReuse { get; internal set; }

    public bool IsDestroyed { get; private set; }

    internal bool Dying;

    /// <summary>Whether <see cref="Destroy"/> was called; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Marked to survive scene loads.</summary>
    public bool KeepsAcrossScenes { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active (always false for templates).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Sets the own active flag, running activation or deactivation for the subtree when that changes.</summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (World is null) return;
        World.OnHierarchyActivationMaybeChanged(this);
    }

    internal void SetActiveFlagRaw(bool active) => _activeSelf = active;

    /// <summary>Recomputes the cached flag down the subtree; returns the objects whose flag changed, in pre-order.</summary>
    internal void RecomputeActive(List<SceneObject> changed)
    {
        bool parentActive = Transform.Parent?.Object._activeInHierarchy ?? true;
        bool now = !IsTemplate && !IsDestroyed && !Dying && World is not null && _activeSelf && parentActive;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            changed.Add(this);
        }
        foreach (var child in Transform.ChildList) child.Object.RecomputeActive(changed);
    }

    /// <summary>Keeps this root object (and everything below it) alive across scene loads.</summary>
    public void KeepAcrossScenes()
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        KeepsAcrossScenes = true;
    }

    /// <summary>Adds a component. On an object active in a scene it gets its creation and activation calls at once.</summary>
    public T Add<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component configured before it gets its creation call.</summary>
    public T Add<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        World?.BeginBatch();
        try
        {
            Attach(component);
            configure(component);
        }
        finally
        {
            World?.EndBatch();
        }
        return component;
    }

    /// <summary>
    /// Adds a component made beforehand, say on another thread while the main thread went on: it
    /// is attached and called from here on as if it were made now. It must never have been attached.
    /// </summary>
    public T Add<T>(T made) where T : Component
    {
        if (made.IsAttached) throw new ArgumentException("The component was attached before.", nameof(made));
        Attach(made);
        return made;
    }

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        ThrowIfDestroyed();
        component.Bind(this);
        _components.Add(component);
        component.OnAttached();
        if (_activeInHierarchy) World!.ActivateComponent(component);
    }

    internal void AttachRaw(Component component)
    {
        component.Bind(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>The first component of type T on this object.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>The first T on this object or below it, depth first. Inactive objects count only when asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.Object.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and below it, depth first.</summary>
    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds every T on this object and below it, depth first, to <paramref name="into"/> (a list kept for it allocates nothing).</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        CollectInChildren(into, includeInactive);
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        foreach (var child in Transform.ChildList) child.Object.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first T on this object or one of its parents.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Object.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Asks for destruction: the object and its subtree are removed at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending) return;
        if (World is null)
        {
            // Templates (and objects already removed) have no frame to wait for.
            Transform.Parent?.DetachChildForDestroy(Transform);
            MarkSubtreeDestroyed(this);
            return;
        }
        IsDestroyPending = true;
        World.QueueDestroy(this);
    }

    static void MarkSubtreeDestroyed(SceneObject obj)
    {
        obj.MarkDestroyed();
        foreach (var child in obj.Transform.ChildList) MarkSubtreeDestroyed(child.Object);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _components) c.MarkDestroyed();
    }

    internal void DetachFromWorld() => World = null;

    /// <summary>Brings a destroyed, kept clone object back into <paramref name="world"/> as a fresh one would enter it: a new id, registered, inactive until the copy is complete.</summary>
    internal void Revive(World world, SceneObject source)
    {
        IsDestroyed = false;
        IsDestroyPending = false;
        Dying = false;
        KeepsAcrossScenes = false;
        IsKeptForReuse = false;
        World = world;
        Id = world.NextObjectId();
        world.Register(this);
        _activeInHierarchy = false;
        Name = source.Name;
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new DestroyedObjectException($"scene object '{Name}'");
    }

    /// <summary>Sends a by-name message to every component of this object that has the method.</summary>
    public void Send(string method, object? argument = null) => MessageDispatcher.Send(this, method, argument);

    /// <summary>Clones this object and its hierarchy into the current scene.</summary>
    public SceneObject Clone(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) =>
        Cloner.Clone(this, World ?? World.Require(), position, rotation, parent, activeSelf: null);

    /// <summary>
    /// Clones this object with the copy's own active flag off: nothing of it is called until it is
    /// activated, so a caller can place it first.
    /// </summary>
    public SceneObject CloneInactive(Transform? parent = null) =>
        Cloner.Clone(this, World ?? World.Require(), null, null, parent, activeSelf: false);

    /// <summary>
    /// Makes ready, on the calling thread, what cloning this hierarchy needs (each component type's
    /// field plan and compiled copier), so its first clone does not pay for them. Call it on a
    /// template nothing else uses meanwhile, such as one just built on a loading worker.
    /// </summary>
    public void PrepareCloning() => Cloner.Prepare(this);

    public bool HasTag(string tag) => Tag == tag;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

/// <summary>Tests that treat a destroyed object like a missing one.</summary>
public static class LiveExtensions
{
    public static bool IsLive(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsLive(this Component? component) => component is not null && !component.IsDestroyed;

    public static bool IsLive(this Transform? transform) => transform is not null && !transform.Object.IsDestroyed;
}
