/*
 * Gives the engine tests a world, a list of logged errors and components that write down the calls
 * they receive. The test framework builds a new instance for each test case, so World and Errors
 * are not carried over, and Dispose detaches the log listener afterwards. Tests put Probe or
 * Lifecycle on objects, step the world and compare the journals.
 */
using System.Collections;

namespace Prismhop.Engine.Tests.Core;

/// <summary>A fresh world per test, with the log captured instead of printed.</summary>
public abstract class CoreTest : IDisposable
{
    protected readonly World World;
    protected readonly List<string> Errors = [];
    /// <summary>
    /// Kept in a field because Dispose has to remove the same delegate that was added.
    /// </summary>
    readonly Action<LogLevel, string> _listener;

    protected CoreTest(int seed = 0)
    {
        _listener = ThreadLog.Only((level, message) =>
        {
            if (level == LogLevel.Error) Errors.Add(message);
        });
        // Attached before the world is made, so errors logged during its construction are captured
        // too.
        Log.AddListener(_listener);
        World = new World(seed);
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        GC.SuppressFinalize(this);
    }

    protected const double Frame = 1.0 / 60.0;
}

/// <summary>Writes every lifecycle call it gets into a shared journal as "label:point".</summary>
public class Probe : Component
{
    public List<string> Journal = [];
    public string Label = "p";
    /// <summary>
    /// Names the point that throws, such as "frame"; null matches none.
    /// </summary>
    public string? ThrowIn;

    void Note(string point)
    {
        // Written before the throw, so a failing call still shows in the journal.
        Journal.Add($"{Label}:{point}");
        if (ThrowIn == point) throw new InvalidOperationException($"{Label} failed in {point}");
    }

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnActivate() => Note("activate");
    protected internal override void OnDeactivate() => Note("deactivate");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnQuit() => Note("quit");
    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>Only the creation points, so a journal stays short.</summary>
public class Lifecycle : Component
{
    /// <summary>
    /// Replaceable, so that several components can write to one list and show their relative order.
    /// </summary>
    public List<string> Journal = [];
    public string Label = "l";

    protected internal override void OnCreate() => Journal.Add($"{Label}:create");
    protected internal override void OnActivate() => Journal.Add($"{Label}:activate");
    protected internal override void OnDeactivate() => Journal.Add($"{Label}:deactivate");
    protected internal override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
}

public static class Steps
{
    /// <summary>
    /// Runs lazily: nothing is added until the routine is first advanced. With label "a" and two
    /// waits it writes a:start, then a:0 and a:1 as each wait ends. A single null wait must be
    /// passed inside an array, since C# takes a lone null as the array itself.
    /// </summary>
    public static IEnumerator Each(List<string> into, string label, params object?[] waits)
    {
        into.Add($"{label}:start");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            into.Add($"{label}:{i}");
        }
    }
}
