using System.Collections;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>Steps the world's routines at the points of the frame their waits name.</summary>
internal sealed class RoutineRunner(World world)
{
    // Sized for more routines than a run has waiting at once, so none grows in play.
    const int Room = 64;

    List<Routine> _frameWaiters = new(Room);
    List<Routine> _frameSpare = new(Room);
    List<Routine> _endOfFrame = new(Room);
    List<Routine> _endSpare = new(Room);
    List<Routine> _physics = new(Room);
    List<Routine> _physicsSpare = new(Room);

    public Routine? Start(Component owner, IEnumerator body, Routine? reuse = null)
    {
        if (owner.IsDestroyed || !owner.IsActive)
        {
            Log.Error($"Routine could not be started on '{(owner.IsDestroyed ? "a destroyed object" : owner.Object.Name)}': its object is not active.");
            return null;
        }
        Routine routine;
        if (reuse is { IsRunning: false, Filed: false } && ReferenceEquals(reuse.Owner, owner))
        {
            reuse.Restart(body);
            routine = reuse;
        }
        else
        {
            routine = new Routine(owner, body);
        }
        (owner.Routines ??= []).Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Runs the routine up to its next wait and files it under that wait.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Step(Routine r)
    {
        object? yielded;
        r.Stepping = true;
        try
        {
            if (!r.Body.MoveNext())
            {
                r.Stepping = false;
                r.Finish();
                return;
            }
            yielded = r.Body.Current;
        }
        catch (Exception e)
        {
            r.Stepping = false;
            r.Finish();
            Log.Exception(e, $"Routine on {r.Owner}");
            return;
        }
        r.Stepping = false;
        if (!r.IsRunning)
        {
            // It stopped itself (or its object went) during the step.
            r.DisposeBody();
            return;
        }

        var clock = world.Clock;
        r.SinceFrame = clock.FrameCount;
        r.Condition = null;
        r.Awaited = null;
        switch (yielded)
        {
            case null:
            case WaitNextFrame:
                r.Kind = Routine.WaitKind.Frame;
                File(_frameWaiters, r);
                break;
            case WaitSeconds s:
                r.Kind = Routine.WaitKind.ScaledTime;
                r.Due = clock.TimeExact + s.Seconds;
                File(_frameWaiters, r);
                break;
            case WaitUnscaledSeconds u:
                r.Kind = Routine.WaitKind.UnscaledTime;
                r.Due = clock.UnscaledTimeExact + u.Seconds;
                File(_frameWaiters, r);
                break;
            case WaitUntil until:
                r.Kind = Routine.WaitKind.Until;
                r.Condition = until.Condition;
                File(_frameWaiters, r);
                break;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                File(_endOfFrame, r);
                break;
            case WaitPhysicsStep:
                r.Kind = Routine.WaitKind.PhysicsStep;
                File(_physics, r);
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Other;
                r.Awaited = other;
                File(_frameWaiters, r);
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Other;
                r.Awaited = Start(r.Owner, nested);
                File(_frameWaiters, r);
                break;
            default:
                // Anything else waits one frame.
                r.Kind = Routine.WaitKind.Frame;
                File(_frameWaiters, r);
                break;
        }
    }

    static void File(List<Routine> list, Routine r)
    {
        r.Filed = true;
        list.Add(r);
    }

    /// <summary>
    /// Slack on due times: waits are given in float seconds and time adds up in double, so a wait of a
    /// whole number of frames would otherwise end a frame late or early depending on rounding.
    /// </summary>
    internal const double DueTolerance = 1e-5;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool IsReady(Routine r)
    {
        var clock = world.Clock;
        if (clock.FrameCount <= r.SinceFrame) return false;
        return r.Kind switch
        {
            Routine.WaitKind.Frame => true,
            Routine.WaitKind.ScaledTime => clock.TimeExact >= r.Due - DueTolerance,
            Routine.WaitKind.UnscaledTime => clock.UnscaledTimeExact >= r.Due - DueTolerance,
            Routine.WaitKind.Until => SafeCondition(r),
            Routine.WaitKind.Other => r.Awaited is null || !r.Awaited.IsRunning,
            _ => false,
        };
    }

    static bool SafeCondition(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            r.Finish();
            Log.Exception(e, $"Routine condition on {r.Owner}");
            return false;
        }
    }

    /// <summary>Resumes routines whose frame or time wait is over (frame phase 5).</summary>
    public void ResumeFrameWaiters() => Resume(ref _frameWaiters, ref _frameSpare, check: true);

    /// <summary>Resumes routines waiting for the end of the frame (frame phase 8).</summary>
    public void ResumeEndOfFrame() => Resume(ref _endOfFrame, ref _endSpare, check: false);

    /// <summary>Resumes routines waiting for a physics step (after each step).</summary>
    public void ResumePhysics() => Resume(ref _physics, ref _physicsSpare, check: false);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Resume(ref List<Routine> waiting, ref List<Routine> spare, bool check)
    {
        if (waiting.Count == 0) return;
        var current = waiting;
        waiting = spare;
        spare = current;
        // Routines re-filed during this pass land in the fresh list and wait for the next pass.
        foreach (var r in current)
        {
            r.Filed = false;
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed || !r.Owner.IsActive)
            {
                // Deactivation and destruction stop routines; this catches one started in a last call.
                r.Finish();
                continue;
            }
            if (check && !IsReady(r))
            {
                if (r.IsRunning) File(waiting, r);
                continue;
            }
            Step(r);
        }
        current.Clear();
    }

    public int WaitingCount => _frameWaiters.Count + _endOfFrame.Count + _physics.Count;
}
