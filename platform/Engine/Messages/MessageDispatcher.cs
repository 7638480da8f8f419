using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// By-name messages: a named method, public or not, called on every component of a target that has
/// it, with at most one argument. Method look-ups are made once per type and name; a delivery then
/// allocates nothing beyond what the called method does.
/// </summary>
public static class MessageDispatcher
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>One method that can answer a message, with what a delivery needs to know about it.</summary>
    sealed class Candidate(MethodInfo method)
    {
        public readonly MethodInfo Method = method;
        public readonly MethodInvoker Invoker = MethodInvoker.Create(method);
        public readonly Type? Parameter = method.GetParameters() is [var p] ? p.ParameterType : null;
        public readonly bool IsRoutine = typeof(IEnumerator).IsAssignableFrom(method.ReturnType);

        public bool TakesNull => Parameter is not null && (!Parameter.IsValueType || Nullable.GetUnderlyingType(Parameter) is not null);
    }

    // Keyed by type, then by name: keys of reference types use the collections' shared, precompiled
    // code, where a tuple key would have it compiled on the spot in the game's first frames.
    static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, Candidate[]>> Cache = new();

    // By the number's bits, so 0 and -0 keep boxes of their own.
    [ThreadStatic] static Dictionary<int, object>? _boxes;

    /// <summary>
    /// <paramref name="value"/> boxed for a message argument, once per value and thread, so a
    /// message sent again and again with the same number allocates nothing. Boxes are never written to.
    /// </summary>
    public static object Boxed(float value)
    {
        var boxes = _boxes ??= [];
        int bits = BitConverter.SingleToInt32Bits(value);
        if (boxes.TryGetValue(bits, out var box)) return box;
        box = value;
        // Only the few numbers a game sends over and over are worth keeping.
        if (boxes.Count < 256) boxes[bits] = box;
        return box;
    }

    /// <summary>Delivers the message at once to every component of <paramref name="target"/> that has the method.</summary>
    public static void Send(SceneObject target, string method, object? argument = null)
    {
        target.ThrowIfDestroyed();
        var components = target.ComponentList;
        int count = components.Count;
        // Components added by a receiver do not get this message; removed ones end the walk early.
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            try
            {
                Invoke(c, method, argument, out _);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Message '{method}' to {c}");
            }
        }
    }

    /// <summary>Whether the component's type has a method that answers the message.</summary>
    public static bool Answers(Component component, string method) => CandidatesOf(component.GetType(), method).Length > 0;

    /// <summary>
    /// Calls the named method on one component. A method that returns a routine is started as one and
    /// <paramref name="result"/> is the running routine (or null when it could not start). Returns false
    /// when the component has no such method; exceptions of the method propagate.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Invoke(Component component, string method, object? argument, out object? result)
    {
        result = null;
        var candidates = CandidatesOf(component.GetType(), method);
        if (candidates.Length == 0) return false;
        var chosen = Choose(candidates, argument, out var converted);
        if (chosen is null)
        {
            Log.Error($"Message '{method}' to {component}: no overload takes an argument of type {argument?.GetType().Name ?? "null"}.");
            return true;
        }
        result = chosen.Parameter is null ? chosen.Invoker.Invoke(component) : chosen.Invoker.Invoke(component, converted);
        if (chosen.IsRoutine && result is IEnumerator routine) result = component.StartRoutine(routine);
        return true;
    }

    static Candidate[] CandidatesOf(Type type, string method)
    {
        var byName = Cache.GetOrAdd(type, static _ => new ConcurrentDictionary<string, Candidate[]>(StringComparer.Ordinal));
        return byName.TryGetValue(method, out var found) ? found : byName.GetOrAdd(method, Find(type, method));
    }

    static Candidate[] Find(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ContainsGenericParameters || m.GetParameters().Length > 1) continue;
                if (m.GetParameters() is [var p] && (p.ParameterType.IsByRef || p.ParameterType.IsPointer)) continue;
                // An override stands for the method it overrides (the most derived one is found first).
                var root = m.GetBaseDefinition();
                if (found.Exists(f => f.GetBaseDefinition() == root)) continue;
                found.Add(m);
            }
        }
        var candidates = new Candidate[found.Count];
        for (int i = 0; i < candidates.Length; i++) candidates[i] = new Candidate(found[i]);
        return candidates;
    }

    static Candidate? Choose(Candidate[] candidates, object? argument, out object? converted)
    {
        converted = argument;
        if (argument is null)
        {
            // No argument: a parameterless method first, then one whose parameter takes null, then a value parameter at its default.
            foreach (var m in candidates)
            {
                if (m.Parameter is null) return m;
            }
            foreach (var m in candidates)
            {
                if (m.TakesNull) return m;
            }
            foreach (var m in candidates)
            {
                converted = Activator.CreateInstance(m.Parameter!);
                return m;
            }
            return null;
        }
        // An exact fit first, then a numeric conversion, then a parameterless method that ignores the argument.
        foreach (var m in candidates)
        {
            if (m.Parameter is not null && m.Parameter.IsInstanceOfType(argument)) return m;
        }
        foreach (var m in candidates)
        {
            if (m.Parameter is not null && TryConvert(argument, m.Parameter, out converted)) return m;
        }
        converted = null;
        foreach (var m in candidates)
        {
            if (m.Parameter is null) return m;
        }
        return null;
    }

    static bool TryConvert(object argument, Type target, out object? converted)
    {
        converted = null;
        var underlying = Nullable.GetUnderlyingType(target) ?? target;
        if (argument is not IConvertible || !argument.GetType().IsPrimitive && !argument.GetType().IsEnum) return false;
        if (!underlying.IsPrimitive && !underlying.IsEnum) return false;
        try
        {
            converted = underlying.IsEnum
                ? Enum.ToObject(underlying, Convert.ToInt64(argument, CultureInfo.InvariantCulture))
                : Convert.ChangeType(argument, underlying, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return false;
        }
    }
}
