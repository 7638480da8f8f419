using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;
using PrismhopGame.Types;

namespace PrismhopGame;

/// <summary>Turns an obstacle (continuously or in a swing) and carries it along waypoints, some reversed at random.</summary>
public class PHGMovingObject : Component
{
    internal Transform? thisTransform;
    internal Vector2 initialPosition;
    internal float initialRotation;
    public Waypoint[] waypoints = [];
    internal int currentWaypoint;
    internal bool isWaiting;
    public float moveSpeed = 10f;
    public float rotateSpeed;
    public bool rotatePingPong;
    public float reverseChance;
    internal bool isReverse;
    public bool MovePingPong;
    // When the current wait began, in scaled seconds: all a forecast needs to know of a running wait.
    internal float waitStartTime;

    protected override void OnFirstFrame()
    {
        thisTransform = Transform;
        var local = Transform.LocalPosition;
        initialPosition = new Vector2(local.X, local.Y);
        initialRotation = Transform.LocalEulerAngles.Z;
        if (Rng.Value < reverseChance)
        {
            isReverse = true;
            rotateSpeed = -rotateSpeed;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        var t = thisTransform!;
        if (rotateSpeed != 0)
        {
            if (rotatePingPong)
            {
                t.EulerAngles = new Vector3(0, 0, SwingAngle(initialRotation, rotateSpeed, Clock.Time));
            }
            else
            {
                var e = t.EulerAngles;
                t.EulerAngles = new Vector3(e.X, e.Y, e.Z + rotateSpeed * Clock.Delta);
            }
        }
        if (waypoints.Length == 0) return;
        var target = initialPosition + waypoints[currentWaypoint].waypoint;
        var local = t.LocalPosition;
        if (Travel(new Vector2(local.X, local.Y), target, moveSpeed * Clock.Delta, out var next))
        {
            t.LocalPosition = new Vector3(next, 0);
        }
        else if (!isWaiting)
        {
            isWaiting = true;
            waitStartTime = Clock.Time;
            _change ??= new ChangeWaypoint(this);
            _changeRoutine = StartRoutine(_change.Begin(isReverse ? 1 : -1, currentWaypoint), _changeRoutine);
        }
    }

    // A mover waits at every stop; one wait object, started again each time, keeps that free of garbage.
    [KeptOnReuse] ChangeWaypoint? _change;
    [KeptOnReuse] Routine? _changeRoutine;

    // A spare has its wait made while the scene loads, so its first stop in play makes nothing either.
    protected override void OnMadeSpare()
    {
        // One that only turns never waits, and keeps no routine room a new one would not have.
        if (waypoints.Length == 0) return;
        _change ??= new ChangeWaypoint(this);
        _change.MakeWaits();
        _changeRoutine ??= FinishedRoutine();
    }

    /// <summary>The wait at a stop, then the move on to the next one: a routine that can be started again once it has ended.</summary>
    sealed class ChangeWaypoint(PHGMovingObject mover) : WaitThenAct
    {
        int _changeValue;
        WaitSeconds?[] _waits = [];

        public ChangeWaypoint Begin(int changeValue, int stop)
        {
            _changeValue = changeValue;
            Rewind(WaitAt(stop));
            return this;
        }

        /// <summary>The wait of every stop, made now.</summary>
        public void MakeWaits()
        {
            for (int stop = 0; stop < mover.waypoints.Length; stop++) WaitAt(stop);
        }

        WaitSeconds WaitAt(int stop)
        {
            float delay = mover.waypoints[stop].waitTime;
            if (_waits.Length != mover.waypoints.Length) _waits = new WaitSeconds?[mover.waypoints.Length];
            var wait = _waits[stop];
            if (wait is null || wait.Seconds != delay) _waits[stop] = wait = Wait.Seconds(delay);
            return wait;
        }

        protected override void Act()
        {
            mover.currentWaypoint = NextStop(mover.currentWaypoint, _changeValue, mover.waypoints.Length, out bool wrapped);
            if (wrapped && !mover.MovePingPong) mover.PlaceAt(mover.currentWaypoint);
            mover.isWaiting = false;
        }
    }

    void PlaceAt(int stop) => thisTransform!.LocalPosition = new Vector3(initialPosition + waypoints[stop].waypoint, 0);

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Colour = new Colour(1, 0, 0, 1);
        var p = Transform.Position;
        foreach (var w in waypoints) gizmos.DrawWireSphere(new Vector3(p.X + w.waypoint.X, p.Y + w.waypoint.Y, 0), 0.2f);
    }

    // ---- The motion as pure functions: the component moves by them, and forecasts ask them ----

    /// <summary>The swing's world angle at scaled time <paramref name="time"/>: up to 180 degrees either side of the start.</summary>
    internal static float SwingAngle(float initialRotation, float rotateSpeed, float time) =>
        initialRotation + 180f * MathF.Sin(time * rotateSpeed * 0.01f);

    /// <summary>One frame of travel by at most <paramref name="step"/>, landing exactly on the target; false when already there.</summary>
    internal static bool Travel(Vector2 here, Vector2 target, float step, out Vector2 next)
    {
        next = here;
        if (Vector2.DistanceSquared(here, target) < 1e-10f) return false;
        var toTarget = target - here;
        float distance = toTarget.Length();
        next = distance <= step ? target : here + toTarget / distance * step;
        return true;
    }

    /// <summary>The stop after <paramref name="stop"/>, wrapping round the ends of the list (then <paramref name="wrapped"/> is set).</summary>
    internal static int NextStop(int stop, int changeValue, int count, out bool wrapped)
    {
        stop += changeValue;
        wrapped = true;
        if (stop > count - 1) return 0;
        if (stop < 0) return count - 1;
        wrapped = false;
        return stop;
    }

    /// <summary>Where a mover is: its local position and angle, and the state of its travel.</summary>
    internal readonly record struct Pose(Vector2 Position, float Angle, int Stop, bool Waiting, float WaitStart);

    /// <summary>The pose of this mover now, after its step of the current frame.</summary>
    internal Pose PoseNow()
    {
        var t = Transform;
        var local = t.LocalPosition;
        return new Pose(new Vector2(local.X, local.Y), t.LocalEulerAngles.Z, currentWaypoint, isWaiting, waitStartTime);
    }

    /// <summary>
    /// The pose one frame of <paramref name="dt"/> after <paramref name="now"/>, where the frame ends at
    /// scaled time <paramref name="time"/>: the same rules as the frame step and the wait above, as a
    /// pure function, so that a forecast never touches the live transforms. The angle is local, under
    /// a parent that does not turn.
    /// </summary>
    internal Pose Next(in Pose now, float dt, float time, float parentAngle)
    {
        float angle = now.Angle;
        if (rotateSpeed != 0) angle = rotatePingPong ? SwingAngle(initialRotation, rotateSpeed, time) - parentAngle : angle + rotateSpeed * dt;
        if (waypoints.Length == 0) return now with { Angle = angle };
        var position = now.Position;
        int stop = now.Stop;
        bool waiting = now.Waiting;
        float waitStart = now.WaitStart;
        if (Travel(position, initialPosition + waypoints[stop].waypoint, moveSpeed * dt, out var next))
        {
            position = next;
        }
        else if (!waiting)
        {
            waiting = true;
            waitStart = time;
            // The wait never ends in the frame that began it.
            return new Pose(position, angle, stop, waiting, waitStart);
        }
        // The routine's wait ends in the first frame whose clock has reached its due time.
        if (waiting && time >= waitStart + waypoints[stop].waitTime - 1e-5f)
        {
            stop = NextStop(stop, isReverse ? 1 : -1, waypoints.Length, out bool wrapped);
            if (wrapped && !MovePingPong) position = initialPosition + waypoints[stop].waypoint;
            waiting = false;
        }
        return new Pose(position, angle, stop, waiting, waitStart);
    }
}
