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
        public readonly Dictionary<SceneObject, SceneObject> Objects = [];
        public readonly Dictionary<Component, Component> Components = [];
        public readonly Dictionary<object, object> Records = new(ReferenceEqualityComparer.Instance);
    }

    // One map kept for the next clone, so steady cloning does not build three dictionaries each time.
    [ThreadStatic] static Map? _spareMap;

    public static SceneObject Clone(SceneObject original, World world, Vector3? position, Quaternion? rotation, Transform? parent, bool? activeSelf)
    {
        original.ThrowIfDestroyed();
        // A clone made from inside a clone's calls takes a map of its own.
        var map = _spareMap ?? new Map();
        _spareMap = null;
        SceneObject copy;
        try
        {
            copy = CopyHierarchy(original, world, map);
            if (activeSelf is { } active) copy.SetActiveFlagRaw(active);
            foreach (var (source, target) in map.Components) CopyFields(source, target, map);
        }
        finally
        {
            map.Objects.Clear();
            map.Components.Clear();
            map.Records.Clear();
            _spareMap = map;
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

    static SceneObject CopyHierarchy(SceneObject source, World world, Map map)
    {
        var copy = SceneObject.CreateForClone(source.Name, world, false);
        map.Objects[source] = copy;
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
            var childCopy = CopyHierarchy(child.Object, world, map);
            var ct = child;
            childCopy.Transform.SetLocalRaw(ct.LocalPosition, ct.LocalRotation, ct.LocalScale);
            copy.Transform.AttachRaw(childCopy.Transform);
        }
        return copy;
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
                if (f.IsDefined(typeof(NotCopiedAttribute)) || f.IsInitOnly && f.FieldType.IsValueType && f.IsLiteral) continue;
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
