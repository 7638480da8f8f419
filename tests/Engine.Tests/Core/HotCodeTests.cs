/*
 * Checks that HotCode.Marked finds the methods carrying AggressiveOptimization that can be
 * compiled without type arguments, first on small sample types and then on the engine's own
 * assembly.
 */
using System.Runtime.CompilerServices;

namespace Prismhop.Engine.Tests.Core;

/// <summary>The methods marked hot are found and each can be compiled ahead as it stands.</summary>
public class HotCodeTests
{
    static class Plain
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int Hot(int x) => x * 3;

        public static int Cold(int x) => x * 5;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static T Generic<T>(T x) => x;
    }

    static class Open<T>
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static T Hot(T x) => x;
    }

    [Fact]
    public void Only_marked_methods_that_need_no_type_arguments_are_found()
    {
        // Narrowed to the two sample types. The IsGenericType check must come first, because
        // GetGenericTypeDefinition throws on a type that is not generic.
        var found = HotCode.Marked(typeof(HotCodeTests).Assembly).Where(m => m.DeclaringType == typeof(Plain) || m.DeclaringType!.IsGenericType && m.DeclaringType.GetGenericTypeDefinition() == typeof(Open<>)).Select(m => m.Name).ToList();

        // Open's method is also called Hot, so finding it by mistake would give two entries.
        Assert.Equal(["Hot"], found);
    }

    [Fact]
    public void The_engines_frame_loop_methods_are_marked_and_each_compiles_ahead()
    {
        var marked = HotCode.Marked(typeof(World).Assembly).ToList();

        Assert.Contains(marked, m => m.DeclaringType == typeof(PhysicsWorld2D) && m.Name == "UpdatePoses");
        Assert.Contains(marked, m => m.DeclaringType == typeof(World) && m.Name == nameof(World.Step));
        // There is no assertion here: a method that cannot be prepared throws and fails the test.
        foreach (var method in marked) RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    [Fact]
    public void Every_phase_of_the_frame_is_compiled_ahead()
    {
        var marked = HotCode.Marked(typeof(World).Assembly).ToHashSet();

        // Compares the method behind each phase's delegate. A phase wrapped in a lambda would
        // yield the lambda's method and fail unless that one is marked.
        Assert.All(FramePhases.All, phase => Assert.Contains(phase.Run.Method, marked));
    }
}
