using System.Collections.Concurrent;
using System.Reflection;

namespace Prismhop.Engine;

/// <summary>Which lifecycle points a component type overrides, found once per type, so the frame loop calls only those.</summary>
internal sealed class LifecyclePoints
{
    static readonly ConcurrentDictionary<Type, LifecyclePoints> Cache = new();

    public bool Frame { get; private init; }
    public bool AfterFrame { get; private init; }
    public bool PhysicsStep { get; private init; }
    public bool Gizmos { get; private init; }

    public static LifecyclePoints Of(Type type) => Cache.GetOrAdd(type, Build);

    static LifecyclePoints Build(Type type) => new()
    {
        Frame = Overrides(type, nameof(Component.OnFrame)),
        AfterFrame = Overrides(type, nameof(Component.OnAfterFrame)),
        PhysicsStep = Overrides(type, nameof(Component.OnPhysicsStep)),
        Gizmos = Overrides(type, nameof(Component.OnDrawGizmos)),
    };

    // Walks the declared methods rather than asking for one by name: an unrelated overload with the
    // same name (OnFrame(int)) must neither hide an override nor make the look-up ambiguous.
    static bool Overrides(Type type, string name)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.Name == name && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
        }
        return false;
    }
}

/// <summary>
/// An ordered list of components for one lifecycle point. Removal leaves a hole that is squeezed
/// out before the next pass, so order stays stable and a pass never allocates.
/// </summary>
internal sealed class CallList
{
    // Room for the calls of a whole game scene and the holes left between two passes (a few hundred), so it never grows in play.
    Component?[] _items = new Component?[1024];
    int _holes;

    public int Count { get; private set; }

    public Component? this[int index] => _items[index];

    public int Add(Component c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = c;
        return Count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= Count) return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Squeezes out holes; <paramref name="reslot"/> tells each moved component its new slot.</summary>
    public void Compact(Action<Component, int> reslot)
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            if (w != r)
            {
                _items[w] = c;
                reslot(c, w);
            }
            w++;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}
