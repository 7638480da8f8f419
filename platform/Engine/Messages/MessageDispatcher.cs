using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Prismhop.Engine;

/// <summary>
/// By-name messages: a named method, public or not, called on every component of a target that has
/// it, with at most one argument. Method look-ups are made once per type and name.
/// </summary>
public static class MessageDispatcher
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Delivers the message at once to every component of <paramref name="target"/> that has the method.</summary>
    public static void Send(SceneObject target, string method, object? argument = null)
    {
        target.ThrowIfDestroyed();
        var components = target.Components;
        int count = components.Count;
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

    /// <summary>
    /// Calls the named method on one component. A method that returns a routine is started as one.
    /// Returns false when the component has no such method; exceptions of the method propagate.
    /// </summary>
    public static bool Invoke(Component component, string method, object? argument, out object? result)
    {
        result = null;
        var candidates = Cache.GetOrAdd((component.GetType(), method), static key => Find(key.Item1, key.Item2));
        if (candidates.Length == 0) return false;
        var chosen = Choose(candidates, argument, out var args);
        if (chosen is null)
        {
            Log.Error($"Message '{method}' to {component}: no overload takes an argument of type {argument?.GetType().Name ?? "null"}.");
            return true;
        }
        try
        {
            result = chosen.Invoke(component, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        if (result is IEnumerator routine && typeof(IEnumerator).IsAssignableFrom(chosen.ReturnType))
        {
            result = component.StartRoutine(routine);
        }
        return true;
    }

    static MethodInfo[] Find(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                // An override stands for the method it overrides.
                if (found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        return [.. found];
    }

    static MethodInfo? Choose(MethodInfo[] candidates, object? argument, out object?[]? args)
    {
        // Exact fit first, then a numeric conversion, then a parameterless method that ignores the argument.
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) is not null : ps[0].ParameterType.IsInstanceOfType(argument)))
            {
                args = [argument];
                return m;
            }
        }
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && TryConvert(argument, ps[0].ParameterType, out var converted))
            {
                args = [converted];
                return m;
            }
        }
        foreach (var m in candidates)
        {
            if (m.GetParameters().Length == 0)
            {
                args = null;
                return m;
            }
        }
        args = null;
        return null;
    }

    static bool TryConvert(object? argument, Type target, out object? converted)
    {
        converted = null;
        if (argument is null)
        {
            // No argument for a value parameter: the parameter's default.
            converted = target.IsValueType ? Activator.CreateInstance(target) : null;
            return true;
        }
        if (argument is IConvertible && (target.IsPrimitive || target.IsEnum) && argument.GetType().IsPrimitive)
        {
            try
            {
                converted = target.IsEnum ? Enum.ToObject(target, Convert.ToInt64(argument)) : Convert.ChangeType(argument, target, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                return false;
            }
        }
        return false;
    }
}
