using System.Collections;

namespace Prismhop.Engine;

/// <summary>A running stepwise routine; the handle returned when one is started.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        None,
        Frame,
        ScaledTime,
        UnscaledTime,
        Until,
        EndOfFrame,
        PhysicsStep,
        Other,
    }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>A handle that has run and ended, ready to be started again.</summary>
    internal static Routine Finished(Component owner) => new(owner, EmptyBody.Instance) { IsRunning = false };

    sealed class EmptyBody : IEnumerator
    {
        public static readonly EmptyBody Instance = new();

        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }

    public Component Owner { get; }

    internal IEnumerator Body { get; private set; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Whether the routine is in one of the runner's waiting lists (a stopped one stays there until the next pass).</summary>
    internal bool Filed;

    /// <summary>Runs this finished handle again with a new body.</summary>
    internal void Restart(IEnumerator body)
    {
        Body = body;
        IsRunning = true;
        Kind = WaitKind.None;
        Due = 0;
        SinceFrame = 0;
        Condition = null;
        Awaited = null;
        Stepping = false;
    }

    internal WaitKind Kind;
    internal double Due;
    internal long SinceFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal bool Stepping;

    /// <summary>Stops the routine; its pending finally blocks run (at once, or when a routine stops itself, as its step returns).</summary>
    public void Stop() => Finish();

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Routines?.Remove(this);
        if (!Stepping) DisposeBody();
    }

    internal void DisposeBody()
    {
        if (Body is not IDisposable disposable) return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Routine on {Owner} while stopping");
        }
    }
}
