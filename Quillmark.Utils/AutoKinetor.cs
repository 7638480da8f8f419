using Prismhop.Engine;

/// <summary>
/// Turns a component type into a process-wide singleton nobody places by hand: the first read of
/// <see cref="Instance"/> creates a holder object under the root "AutoKinetors", which survives
/// scene loads, and attaches a new <typeparamref name="T"/> to it.
/// </summary>
public abstract class AutoKinetor<T> : Component where T : AutoKinetor<T>
{
    public const string RootName = "AutoKinetors";

    static T? _instance;
    static SceneObject? _holder;
    static bool _isInstantiating;
    static World? _world;

    static AutoKinetor() => AutoKinetors.Register(ResetProcessState);

    /// <summary>False once the application has begun to quit; nothing is created after that.</summary>
    protected static bool IsRunning { get; private set; } = true;

    /// <summary>The singleton, created on first use; none once the application quits before it existed.</summary>
    public static T? Instance
    {
        get
        {
            // A game that starts in a new world starts as a new process would: the old world's
            // singletons are not this one's.
            if (_world is not null && World.Current is { } current && !ReferenceEquals(_world, current)) AutoKinetors.ResetProcessState();
            // A plain reference test: a holder the engine destroyed still counts as created.
            if (_instance is not null) return _instance;
            if (!IsRunning) return null;
            if (_isInstantiating)
            {
                throw new InvalidOperationException(string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "Recursive calls to Constuctor of AutoKinetor! Check your {0}:Awake() function for calls to {0}.Instance",
                    typeof(T).Name));
            }
            _isInstantiating = true;
            _world = World.Current;
            _instance = GetInstance();
            return _instance;
        }
    }

    /// <summary>Whether the singleton has been published (reading this creates nothing).</summary>
    protected static bool IsPublished => _instance is not null;

    /// <summary>Whether this component is the published singleton, not one attached by hand.</summary>
    protected bool IsTheInstance => ReferenceEquals(_instance, this);

    static T? GetInstance()
    {
        var root = Lookup.ByName(RootName);
        if (root is null)
        {
            root = new SceneObject(RootName);
            root.KeepAcrossScenes();
        }
        string name = typeof(T).Name;
        _holder = Lookup.ByPath(RootName + "/" + name);
        if (_holder is null)
        {
            _holder = new SceneObject(name, root.Transform);
        }
        // Companions the singleton needs are there before its creation call looks for them.
        foreach (var needed in RequiresComponentAttribute.Of(typeof(T)))
        {
            if (_holder.Get(needed) is null) _holder.Add(needed);
        }
        return _holder.Add(typeof(T)) as T;
    }

    /// <summary>The self-placement check; a subclass may replace it with its own first-frame step.</summary>
    protected override void OnFirstFrame()
    {
        if (_instance is null) throw new InvalidOperationException(SelfPlacementMessage);
    }

    /// <summary>The error for a component attached by hand before any code read <see cref="Instance"/>.</summary>
    protected static string SelfPlacementMessage =>
        "The script " + typeof(T).Name + " is self instantiating and shouldn't be manually attached to any gameobject.";

    protected override void OnQuit() => IsRunning = false;

    static void ResetProcessState()
    {
        _instance = null;
        _holder = null;
        _isInstantiating = false;
        _world = null;
        IsRunning = true;
    }
}

/// <summary>The process-wide state of every auto-created singleton type, reset as one.</summary>
public static class AutoKinetors
{
    static readonly List<Action> Resets = [];

    internal static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>
    /// Forgets every singleton, as a new process would start: a new world has none of the old
    /// holders. For tests and hosts only.
    /// </summary>
    public static void ResetProcessState()
    {
        Action[] resets;
        lock (Resets) resets = [.. Resets];
        foreach (var reset in resets) reset();
    }
}

/// <summary>Components the holder of a singleton must carry; added before the singleton itself.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentAttribute(Type component) : Attribute
{
    public Type Component { get; } = component;

    internal static IEnumerable<Type> Of(Type type)
    {
        foreach (RequiresComponentAttribute a in type.GetCustomAttributes(typeof(RequiresComponentAttribute), inherit: true))
        {
            yield return a.Component;
        }
    }
}
