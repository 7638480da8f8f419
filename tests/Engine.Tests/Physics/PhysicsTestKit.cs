using System.Numerics;

namespace Prismhop.Engine.Tests.Physics;

/// <summary>Builders and recorders shared by the physics tests.</summary>
internal static class PhysicsTestKit
{
    public const float Step = 1f / 60f;

    /// <summary>Records every trigger contact its object is told about.</summary>
    public sealed class ContactLog : Component
    {
        public readonly List<Collider> Others = [];

        /// <summary>Shared journal of "receiver&lt;-other" lines, in delivery order, when set.</summary>
        public List<string>? Journal;

        protected internal override void OnTriggerBegin(Collider other)
        {
            Others.Add(other);
            Journal?.Add($"{Name}<-{other.Name}");
        }
    }

    public static SceneObject Ball(string name, Vector2 at, float radius = 0.25f, BodyKind kind = BodyKind.Kinematic, Vector2 velocity = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(at, 0);
        obj.Add<Body2D>(b =>
        {
            b.Kind = kind;
            b.Velocity = velocity;
        });
        obj.Add<CircleTrigger>(c => c.Radius = radius);
        obj.Add<ContactLog>();
        return obj;
    }

    public static SceneObject Box(string name, Vector2 at, Vector2 size, Transform? parent = null, float angle = 0)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        obj.Add<BoxTrigger>(b => b.Size = size);
        obj.Add<ContactLog>();
        return obj;
    }

    public static ContactLog Log(this SceneObject obj) => obj.Get<ContactLog>()!;

    public static int Contacts(this SceneObject obj) => obj.Get<ContactLog>()!.Others.Count;

    /// <summary>Quads along an arc of a ring, from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (counter-clockwise).</summary>
    public static List<Vector2[]> ArcPieces(float inner, float outer, float fromDegrees, float toDegrees, int pieces)
    {
        var list = new List<Vector2[]>();
        for (int i = 0; i < pieces; i++)
        {
            float a0 = (fromDegrees + (toDegrees - fromDegrees) * i / pieces) * MathF.PI / 180f;
            float a1 = (fromDegrees + (toDegrees - fromDegrees) * (i + 1) / pieces) * MathF.PI / 180f;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            list.Add([d0 * inner, d0 * outer, d1 * outer, d1 * inner]);
        }
        return list;
    }

    /// <summary>Turns its object about z at a fixed rate, once per physics step.</summary>
    public sealed class Spinner : Component
    {
        public float DegreesPerSecond = 90f;
        public float Angle;

        protected internal override void OnPhysicsStep()
        {
            Angle += DegreesPerSecond * Step;
            Transform.LocalEulerAngles = new Vector3(0, 0, Angle);
        }
    }

    /// <summary>Counts contacts without allocating, for the allocation test.</summary>
    public sealed class ContactCounter : Component
    {
        public int Count;

        protected internal override void OnTriggerBegin(Collider other) => Count++;
    }
}
