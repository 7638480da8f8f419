using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Prismhop.Engine;

/// <summary>
/// Copies a scene object's hierarchy and components. References into the copied hierarchy point at
/// the copies; references to outside objects and to assets are kept; arrays, lists and
/// plain records are copied so two clones never share mutable data. Fields marked
/// [NotCopied] keep the fresh component's own value.
/// </summary>
internal static class Cloner
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    static readonly ConcurrentDictionary<Type, bool> PlainStructCache = new();

    sealed class Map
    {
        // Room for the largest section's objects and components, so the map kept for the next clone never grows in play.
        const int Room = 256;

        public readonly Dictionary<SceneObject, SceneObject> Objects = new(Room);
        public readonly Dictionary<Component, Component> Components = new(Room);
        public readonly Dictionary<object, object> Records = new(Room, ReferenceEqualityComparer.Instance);

        // The arrays, lists and records a kept clone owns from its last life, which may be filled again.
        public readonly HashSet<object> Owned = new(Room, ReferenceEqualityComparer.Instance);
    }

    // One map kept for the next clone, so steady cloning does not build three dictionaries each time.
    [ThreadStatic] static Map? _spareMap;

    // A map is emptied before it is kept, so the next copy starts with no links to this one's objects.
    static void HandBack(Map map)
    {
        map.Objects.Clear();
        map.Components.Clear();
        map.Records.Clear();
        map.Owned.Clear();
        _spareMap = map;
    }

    public static SceneObject Clone(SceneObject original, World world, Vector3? position, Quaternion? rotation, Transform? parent, bool? activeSelf)
    {
        original.ThrowIfDestroyed();
        // A clone made from inside a clone's calls takes a map of its own.
        var map = _spareMap ?? new Map();
        _spareMap = null;
        SceneObject copy;
        try
        {
            bool reuses = original.IsTemplate && original.ReusesDestroyedClones;
            var kept = reuses ? world.Shelf.Take(original) : null;
            if (kept is not null)
            {
                // A destroyed clone handed out again: the same objects, taken back to what a fresh copy would be.
                kept.Transform.ClearParentRaw();
                copy = ReviveHierarchy(original, kept, world, map);
                foreach (var owned in kept.OwnedCopies!) map.Owned.Add(owned);
                if (activeSelf is { } active) copy.SetActiveFlagRaw(active);
                foreach (var (source, target) in map.Components) CopyFieldsInto(source, target, map);
            }
            else
            {
                copy = CopyHierarchy(original, world, map, reuses);
                if (reuses) world.Shelf.MadeNew++;
                if (activeSelf is { } active) copy.SetActiveFlagRaw(active);
                foreach (var (source, target) in map.Components) CopyFields(source, target, map);
            }
            if (reuses)
            {
                copy.ClonedFrom = original;
                var owned = copy.OwnedCopies ??= [];
                owned.Clear();
                owned.AddRange(map.Records.Values);
            }
        }
        finally
        {
            HandBack(map);
        }

        world.BeginBatch();
        try
        {
            var t = copy.Transform;
            var o = original.Transform;
            // Under a parent the clone keeps the original's local pose; at the root it takes its world
            // pose (the same thing for a root template).
            if (parent is null) t.SetLocalRaw(o.Position, o.Rotation, o.WorldScale);
            else t.SetLocalRaw(o.LocalPosition, o.LocalRotation, o.LocalScale);
            if (parent is not null) t.SetParent(parent, keepWorld: false);
            if (position is { } p) t.Position = p;
            if (rotation is { } r) t.Rotation = r;
            world.OnHierarchyActivationMaybeChanged(copy);
        }
        finally
        {
            world.EndBatch();
        }
        return copy;
    }

    /// <summary>Builds the field plans of the hierarchy's component types and compiles their copiers, by copying each template component's plain fields onto themselves.</summary>
    public static void Prepare(SceneObject original)
    {
        foreach (var c in original.Components)
        {
            if (c.IsDestroyed) continue;
            // Compiled on its first call: writing each plain value back where it was changes nothing.
            PlanOf(c.GetType()).CopyPlain?.Invoke(c, c);
        }
        foreach (var child in original.Transform.ChildList) Prepare(child.Object);
    }

    /// <summary>
    /// A copy of a reusing template made ahead for <paramref name="world"/>'s shelf: built and filled
    /// like a clone but outside every world (no id, no registration, no calls), then kept as if destroyed.
    /// </summary>
    public static SceneObject MakeSpare(SceneObject original)
    {
        var map = _spareMap ?? new Map();
        _spareMap = null;
        try
        {
            var copy = CopyHierarchy(original, null, map, reusable: true);
            foreach (var (source, target) in map.Components) CopyFields(source, target, map);
            copy.ClonedFrom = original;
            copy.OwnedCopies = [.. map.Records.Values];
            // Filled once more as if handed out, which changes nothing but makes the plans for that
            // while the scene loads rather than at the first reuse in play.
            map.Records.Clear();
            foreach (var owned in copy.OwnedCopies) map.Owned.Add(owned);
            foreach (var (source, target) in map.Components) CopyFieldsInto(source, target, map);
            copy.OwnedCopies.Clear();
            copy.OwnedCopies.AddRange(map.Records.Values);
            foreach (var c in map.Components.Values)
            {
                ResetUncopied(c);
                c.OnMadeSpare();
            }
            MarkSpare(copy);
            return copy;
        }
        finally
        {
            HandBack(map);
        }
    }

    static void MarkSpare(SceneObject obj)
    {
        obj.MarkDestroyed();
        foreach (var child in obj.Transform.ChildList) MarkSpare(child.Object);
    }

    static SceneObject CopyHierarchy(SceneObject source, World? world, Map map, bool reusable)
    {
        var copy = SceneObject.CreateForClone(source.Name, world, false);
        map.Objects[source] = copy;
        if (reusable) copy.CopiedFrom = source;
        CopyObjectState(source, copy);
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var fresh = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AttachRaw(fresh);
            fresh.OnAttached();
            map.Components[c] = fresh;
        }
        foreach (var child in source.Transform.ChildList)
        {
            if (child.Object.IsDestroyed || child.Object.IsDestroyPending) continue;
            var childCopy = CopyHierarchy(child.Object, world, map, reusable);
            var ct = child;
            childCopy.Transform.SetLocalRaw(ct.LocalPosition, ct.LocalRotation, ct.LocalScale);
            copy.Transform.AttachRaw(childCopy.Transform);
        }
        return copy;
    }

    /// <summary>
    /// Brings a kept clone back in the very order a fresh copy is made: each object takes its id and
    /// joins the world, then its components are attached, then its children follow, depth first.
    /// The shelf has checked that its shape is still the template's.
    /// </summary>
    static SceneObject ReviveHierarchy(SceneObject source, SceneObject kept, World world, Map map)
    {
        kept.Revive(world, source);
        map.Objects[source] = kept;
        CopyObjectState(source, kept);
        var components = kept.ComponentList;
        int k = 0;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var again = components[k++];
            again.ResetForReuse();
            // Its own state back to a fresh component's first, as a new one has it when attached.
            ResetUncopied(again);
            again.OnAttached();
            map.Components[c] = again;
        }
        // What the last life added after the template's own components goes (it was destroyed with the clone).
        if (components.Count > k) components.RemoveRange(k, components.Count - k);
        var children = kept.Transform.ChildList;
        int n = 0;
        foreach (var child in source.Transform.ChildList)
        {
            if (child.Object.IsDestroyed || child.Object.IsDestroyPending) continue;
            var childAgain = ReviveHierarchy(child.Object, children[n++].Object, world, map);
            childAgain.Transform.SetLocalRaw(child.LocalPosition, child.LocalRotation, child.LocalScale);
        }
        kept.Transform.KeepFirstChildren(n);
        return kept;
    }

    static void CopyObjectState(SceneObject source, SceneObject copy)
    {
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveFlagRaw(source.ActiveSelf);
    }

    static void CopyFields(Component source, Component target, Map map)
    {
        var plan = PlanOf(source.GetType());
        plan.CopyPlain?.Invoke(source, target);
        foreach (var f in plan.Others)
        {
            f.SetValue(target, CopyValue(f.GetValue(source), map));
        }
        target.OnCloned(source);
    }

    /// <summary>
    /// Copies a template component's fields onto a kept clone's component (its uncopied ones were
    /// reset as it was revived) as for a fresh clone, filling the arrays, lists and records it owns in place.
    /// </summary>
    static void CopyFieldsInto(Component source, Component target, Map map)
    {
        var plan = PlanOf(source.GetType());
        plan.CopyPlain?.Invoke(source, target);
        foreach (var f in plan.Others)
        {
            f.SetValue(target, CopyValueInto(f.GetValue(target), f.GetValue(source), map));
        }
        target.OnCloned(source);
    }

    /// <summary>Takes a kept component's uncopied fields back to a fresh one's values; its kept working storage stays.</summary>
    static void ResetUncopied(Component target)
    {
        var type = target.GetType();
        var reset = ResetPlanOf(type);
        reset.ResetPlain?.Invoke(reset.Fresh, target);
        foreach (var f in reset.Cleared) f.SetValue(target, null);
        if (reset.FromNew.Length == 0) return;
        // Uncopied fields that start out holding something of their own take it from a new component.
        var fresh = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in reset.FromNew) f.SetValue(target, f.GetValue(fresh));
    }

    /// <summary>
    /// How a kept component's uncopied fields go back to a fresh one's: plain values from a fresh
    /// instance kept for the type, empty references cleared, anything else from a new instance.
    /// </summary>
    sealed record ResetPlan(object Fresh, Action<object, object>? ResetPlain, FieldInfo[] Cleared, FieldInfo[] FromNew);

    static readonly ConcurrentDictionary<Type, ResetPlan> ResetPlanCache = new();

    static ResetPlan ResetPlanOf(Type type) => ResetPlanCache.GetOrAdd(type, static t =>
    {
        var fresh = Activator.CreateInstance(t, nonPublic: true)!;
        var plain = new List<FieldInfo>();
        var cleared = new List<FieldInfo>();
        var fromNew = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(Flags))
            {
                if (f.IsLiteral || !f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                // A struct that starts out empty (a sound source's idle voice) is copied from the kept
                // fresh instance like a plain value: it shares nothing, where a new instance is garbage.
                if (HoldsPlainValue(f.FieldType) || IsEmptyStruct(f.FieldType, f.GetValue(fresh))) plain.Add(f);
                else if (!f.FieldType.IsValueType && f.GetValue(fresh) is null) cleared.Add(f);
                else fromNew.Add(f);
            }
        }
        return new ResetPlan(fresh, plain.Count == 0 ? null : CompileCopy(t, plain), [.. cleared], [.. fromNew]);
    });

    static bool IsEmptyStruct(Type type, object? value) =>
        type.IsValueType && !type.IsByRefLike && Nullable.GetUnderlyingType(type) is null && value is not null && value.Equals(Activator.CreateInstance(type));

    /// <summary>
    /// How a component type's fields are copied: those that hold plain values (numbers, flags,
    /// vectors, strings) by one compiled method, without boxing each value; the rest one by one.
    /// </summary>
    sealed record FieldPlan(Action<object, object>? CopyPlain, FieldInfo[] Others);

    static readonly ConcurrentDictionary<Type, FieldPlan> PlanCache = new();

    static FieldPlan PlanOf(Type type) => PlanCache.GetOrAdd(type, static t =>
    {
        var plain = new List<FieldInfo>();
        var others = new List<FieldInfo>();
        foreach (var f in FieldsOf(t)) (HoldsPlainValue(f.FieldType) ? plain : others).Add(f);
        return new FieldPlan(plain.Count == 0 ? null : CompileCopy(t, plain), [.. others]);
    });

    static bool HoldsPlainValue(Type type) =>
        type == typeof(string) || type.IsPrimitive || type.IsEnum || type == typeof(decimal) || type.IsValueType && !type.IsByRefLike && IsPlainStruct(type);

    static Action<object, object> CompileCopy(Type type, List<FieldInfo> fields)
    {
        var method = new DynamicMethod($"CopyPlain_{type.Name}", null, [typeof(object), typeof(object)], typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var source = il.DeclareLocal(type);
        var target = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, target);
            il.Emit(OpCodes.Ldloc, source);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }

    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(Flags))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(KeptOnReuseAttribute)) || f.IsInitOnly && f.FieldType.IsValueType && f.IsLiteral) continue;
                if (f.IsLiteral) continue;
                list.Add(f);
            }
        }
        return [.. list];
    });

    static object? CopyValue(object? value, Map map)
    {
        switch (value)
        {
            case null:
            case string:
            case IAsset:
            case Type:
                return value;
            case Delegate d:
                return RemapDelegate(d, map);
            case SceneObject obj:
                return map.Objects.TryGetValue(obj, out var o) ? o : obj;
            case Transform t:
                return map.Objects.TryGetValue(t.Object, out var to) ? to.Transform : t;
            case Component c:
                return map.Components.TryGetValue(c, out var cc) ? cc : c;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is decimal) return value;
        if (type.IsValueType)
        {
            if (IsPlainStruct(type)) return value;
            var boxed = RuntimeHelpers_Copy(value);
            foreach (var f in AllFields(type)) f.SetValue(boxed, CopyValue(f.GetValue(boxed), map));
            return boxed;
        }
        if (map.Records.TryGetValue(value, out var done)) return done;
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            map.Records[value] = copy;
            for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            map.Records[value] = list;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var dictionary = (IDictionary)Activator.CreateInstance(type, comparer)!;
            map.Records[value] = dictionary;
            foreach (DictionaryEntry pair in (IDictionary)value) dictionary.Add(CopyValue(pair.Key, map)!, CopyValue(pair.Value, map));
            return dictionary;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
        {
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var set = Activator.CreateInstance(type, comparer)!;
            map.Records[value] = set;
            var add = type.GetMethod("Add")!;
            foreach (var item in (IEnumerable)value) add.Invoke(set, [CopyValue(item, map)]);
            return set;
        }
        if (IsRecord(type))
        {
            var copy = MemberwiseCopy(value);
            map.Records[value] = copy;
            foreach (var f in AllFields(type))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                f.SetValue(copy, CopyValue(f.GetValue(copy), map));
            }
            return copy;
        }
        // Anything else is shared, like an asset.
        return value;
    }

    /// <summary>
    /// The copy of <paramref name="value"/> for a kept clone whose field holds <paramref name="current"/>:
    /// an array, list or record the clone owns, of the same kind and size, is filled again in place;
    /// anything else is copied as for a fresh clone.
    /// </summary>
    static object? CopyValueInto(object? current, object? value, Map map)
    {
        switch (value)
        {
            case null:
            case string:
            case IAsset:
            case Type:
            case SceneObject:
            case Transform:
            case Component:
                return CopyValue(value, map);
            case Delegate d:
                return current is Delegate c && RemapsTo(d, c, map) ? c : RemapDelegate(d, map);
        }
        var type = value.GetType();
        if (type.IsValueType) return CopyValue(value, map);
        if (map.Records.TryGetValue(value, out var done)) return done;
        if (current is null || ReferenceEquals(current, value) || current.GetType() != type || !map.Owned.Contains(current)) return CopyValue(value, map);
        if (value is Array array)
        {
            var into = (Array)current;
            if (array.Rank != 1 || into.Length != array.Length) return CopyValue(value, map);
            var element = type.GetElementType()!;
            if (HoldsPlainValue(element))
            {
                map.Records[value] = current;
                Array.Copy(array, into, array.Length);
                return current;
            }
            if (element.IsValueType) return CopyValue(value, map);
            map.Records[value] = current;
            var from = (object?[])array;
            var to = (object?[])into;
            for (int i = 0; i < from.Length; i++) to[i] = CopyValueInto(to[i], from[i], map);
            return current;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            map.Records[value] = current;
            ListRefillOf(type)(value, current, map);
            return current;
        }
        if (IsRecord(type))
        {
            map.Records[value] = current;
            // As a fresh record copy: every field as it stands in the original, then the copied ones copied.
            var plan = RecordPlanOf(type);
            plan.CopyPlain?.Invoke(value, current);
            foreach (var f in plan.Shared) f.SetValue(current, f.GetValue(value));
            foreach (var f in plan.Copied) f.SetValue(current, CopyValueInto(f.GetValue(current), f.GetValue(value), map));
            return current;
        }
        return CopyValue(value, map);
    }

    static readonly ConcurrentDictionary<Type, Action<object, object, Map>> ListRefillCache = new();

    static Action<object, object, Map> ListRefillOf(Type listType) => ListRefillCache.GetOrAdd(listType, static t =>
        typeof(Cloner).GetMethod(nameof(RefillList), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Action<object, object, Map>>());

    static void RefillList<T>(object source, object target, Map map)
    {
        var from = (List<T>)source;
        var to = (List<T>)target;
        if (HoldsPlainValue(typeof(T)))
        {
            to.Clear();
            to.AddRange(from);
            return;
        }
        for (int i = 0; i < from.Count; i++)
        {
            var item = (T)CopyValueInto(i < to.Count ? to[i] : null, from[i], map)!;
            if (i < to.Count) to[i] = item;
            else to.Add(item);
        }
        if (to.Count > from.Count) to.RemoveRange(from.Count, to.Count - from.Count);
    }

    /// <summary>A record's fields for filling one again: plain values by one compiled method, uncopied references shared, the rest copied.</summary>
    sealed record RecordPlan(Action<object, object>? CopyPlain, FieldInfo[] Shared, FieldInfo[] Copied);

    static readonly ConcurrentDictionary<Type, RecordPlan> RecordPlanCache = new();

    static RecordPlan RecordPlanOf(Type type) => RecordPlanCache.GetOrAdd(type, static t =>
    {
        var plain = new List<FieldInfo>();
        var shared = new List<FieldInfo>();
        var copied = new List<FieldInfo>();
        foreach (var f in AllFields(t))
        {
            if (HoldsPlainValue(f.FieldType)) plain.Add(f);
            else (f.IsDefined(typeof(NotCopiedAttribute)) ? shared : copied).Add(f);
        }
        return new RecordPlan(plain.Count == 0 ? null : CompileCopy(t, plain), [.. shared], [.. copied]);
    });

    /// <summary>Whether remapping <paramref name="value"/> would give a handler equal to <paramref name="current"/>, so it can stay.</summary>
    static bool RemapsTo(Delegate value, Delegate current, Map map)
    {
        if (!value.HasSingleTarget || !current.HasSingleTarget || value.GetType() != current.GetType()) return false;
        object? target = value.Target switch
        {
            Component c => map.Components.GetValueOrDefault(c) ?? c,
            SceneObject o => map.Objects.GetValueOrDefault(o) ?? o,
            Transform t => map.Objects.TryGetValue(t.Object, out var to) ? to.Transform : t,
            var other => other,
        };
        return ReferenceEquals(current.Target, target) && current.Method == value.Method;
    }

    // A handler bound to a component of the copied hierarchy is bound to its copy; others (lambdas,
    // outside objects) are kept as they are.
    static Delegate RemapDelegate(Delegate value, Map map)
    {
        var parts = value.GetInvocationList();
        if (parts.Length == 1) return RemapHandler(value, map);
        Delegate? result = null;
        bool changed = false;
        foreach (var part in parts)
        {
            var mapped = RemapHandler(part, map);
            changed |= !ReferenceEquals(mapped, part);
            result = Delegate.Combine(result, mapped);
        }
        return changed ? result! : value;
    }

    static Delegate RemapHandler(Delegate handler, Map map)
    {
        object? target = handler.Target switch
        {
            Component c => map.Components.GetValueOrDefault(c),
            SceneObject o => map.Objects.GetValueOrDefault(o),
            Transform t => map.Objects.TryGetValue(t.Object, out var to) ? to.Transform : null,
            _ => null,
        };
        return target is null ? handler : Delegate.CreateDelegate(handler.GetType(), target, handler.Method);
    }

    static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static object MemberwiseCopy(object value) => MemberwiseCloneMethod.Invoke(value, null)!;

    static object RuntimeHelpers_Copy(object boxedStruct) => MemberwiseCopy(boxedStruct);

    static IEnumerable<FieldInfo> AllFields(Type type)
    {
        for (var k = type; k is not null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
        {
            foreach (var f in k.GetFields(Flags))
            {
                if (!f.IsLiteral) yield return f;
            }
        }
    }

    static readonly ConcurrentDictionary<Type, bool> RecordCache = new();

    static bool IsRecord(Type type) => RecordCache.GetOrAdd(type, static t =>
        t.IsDefined(typeof(PlainRecordAttribute), inherit: true) || t.GetMethod("<Clone>$", BindingFlags.Instance | BindingFlags.Public) is not null);

    static bool IsPlainStruct(Type type) => PlainStructCache.GetOrAdd(type, static t =>
    {
        foreach (var f in AllFields(t))
        {
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum || ft == typeof(decimal)) continue;
            if (ft.IsValueType && ft != t && IsPlainStruct(ft)) continue;
            return false;
        }
        return true;
    });
}
