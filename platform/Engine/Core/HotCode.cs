using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// The frame loop's hottest methods are marked to be compiled fully optimised
/// (<see cref="MethodImplOptions.AggressiveOptimization"/>) rather than start from precompiled code
/// and wait, behind everything the loading made hot, for the one thread that optimises hot code.
/// Here they are compiled on a worker while the game loads, so that no frame waits for them either.
/// </summary>
public static class HotCode
{
    static int _started;

    /// <summary>Compiles the marked methods of the given assemblies on a worker, once per process.</summary>
    public static void CompileAhead(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static list =>
        {
            foreach (var assembly in list)
            {
                foreach (var method in Marked(assembly)) Compile(method);
            }
            WarmFrameworkMaths();
        }, assemblies, preferLocal: false);
    }

    /// <summary>The marked methods of an assembly that can be compiled as they stand (not generic).</summary>
    public static IEnumerable<MethodInfo> Marked(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var type in types)
        {
            if (type is null || type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(All))
            {
                if (method.ContainsGenericParameters || method.IsAbstract) continue;
                if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0) yield return method;
            }
        }
    }

    static void Compile(MethodInfo method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
        {
            // It is compiled at its first call instead, as any other method.
            Log.Info($"Not compiled ahead: {method.DeclaringType?.Name}.{method.Name} ({e.Message})");
        }
    }

    /// <summary>
    /// The framework's vector maths behind turning (sine and cosine of a vector) has no precompiled
    /// code; called here often enough, it is optimised while the game loads instead of running its
    /// first, slow form for thousands of frames. Pure functions: nothing in the game sees these calls.
    /// </summary>
    static void WarmFrameworkMaths()
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < 64; i++)
        {
            var q = Euler.ToQuaternion(i, 2 * i, 3 * i);
            sum += Vector3.Transform(Vector3.UnitX, q) + Euler.FromQuaternion(q);
        }
        GC.KeepAlive(sum);
    }
}
