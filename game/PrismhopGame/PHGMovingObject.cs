using System.Collections;
using System.Numerics;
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

    protected override void OnFrame()
    {
        var t = thisTransform!;
        if (rotateSpeed != 0)
        {
            if (rotatePingPong)
            {
                float a = initialRotation + 180f * MathF.Sin(Clock.Time * rotateSpeed * 0.01f);
                t.EulerAngles = new Vector3(0, 0, a);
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
        var here = new Vector2(local.X, local.Y);
        if (Vector2.DistanceSquared(here, target) >= 1e-10f)
        {
            float step = moveSpeed * Clock.Delta;
            var toTarget = target - here;
            float distance = toTarget.Length();
            var next = distance <= step ? target : here + toTarget / distance * step;
            t.LocalPosition = new Vector3(next, 0);
        }
        else if (!isWaiting)
        {
            isWaiting = true;
            StartRoutine(ChangeWaypoint(isReverse ? 1 : -1, waypoints[currentWaypoint].waitTime));
        }
    }

    IEnumerator ChangeWaypoint(int changeValue, float delay)
    {
        yield return Wait.Seconds(delay);
        currentWaypoint += changeValue;
        if (currentWaypoint > waypoints.Length - 1)
        {
            currentWaypoint = 0;
            if (!MovePingPong) PlaceAt(0);
        }
        else if (currentWaypoint < 0)
        {
            currentWaypoint = waypoints.Length - 1;
            if (!MovePingPong) PlaceAt(currentWaypoint);
        }
        isWaiting = false;
    }

    void PlaceAt(int stop) => thisTransform!.LocalPosition = new Vector3(initialPosition + waypoints[stop].waypoint, 0);

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Colour = new Colour(1, 0, 0, 1);
        var p = Transform.Position;
        foreach (var w in waypoints) gizmos.DrawWireSphere(new Vector3(p.X + w.waypoint.X, p.Y + w.waypoint.Y, 0), 0.2f);
    }
}
