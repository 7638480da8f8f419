namespace Prismhop.Engine;

/// <summary>
/// Named scenes built by code. Loading replaces every root object not marked to survive; a load
/// asked for during a frame happens at the end of that frame.
/// </summary>
public sealed class SceneRegistry(World world)
{
    readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    readonly List<string> _order = [];
    string? _pending;

    /// <summary>The name of the scene loaded last; empty before any load.</summary>
    public string ActiveName { get; private set; } = "";

    /// <summary>How many loads have completed; tests and hosts use it to see a load happened.</summary>
    public int LoadCount { get; private set; }

    public IReadOnlyList<string> Names => _order;

    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>Registers (or replaces) the code that builds a scene.</summary>
    public void Register(string name, Action<World> build)
    {
        if (!_builders.ContainsKey(name)) _order.Add(name);
        _builders[name] = build;
    }

    /// <summary>Asks for a scene load at the end of the current frame. An unknown name is logged and ignored.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        _pending = name;
    }

    /// <summary>Asks for the active scene to be loaded again.</summary>
    public void Reload() => Load(ActiveName);

    public bool IsLoadPending => _pending is not null;

    /// <summary>Loads a scene at once (used by hosts outside a frame, and by the end of a frame).</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        _pending = null;
        foreach (var obj in world.Objects.ToArray())
        {
            if (obj.IsDestroyed || obj.Transform.Parent is not null || obj.KeepsAcrossScenes) continue;
            obj.Destroy();
        }
        world.FlushDestroyed();
        ActiveName = name;
        world.BeginBatch();
        try
        {
            build(world);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene '{name}'");
        }
        finally
        {
            world.EndBatch();
        }
        LoadCount++;
    }

    internal void ProcessPendingLoad()
    {
        if (_pending is { } name) LoadNow(name);
    }
}
