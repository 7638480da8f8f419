using System.Numerics;
using System.Reflection;
using System.Text;

namespace Prismhop.Engine;

public sealed partial class World
{
    /// <summary>
    /// A hash of the scene state: clock, random source, every live object (name, tag, layer, active
    /// flags, parent, local pose) and the plain-valued fields of its components. Two runs with the
    /// same seed and the same input give the same hash frame for frame; replays and the
    /// determinism tests compare it. Slow (reflection): not for the per-frame path.
    /// </summary>
    public ulong HashState()
    {
        var h = new StateHasher();
        h.Add(Clock.FrameCount);
        h.Add(Clock.TimeExact);
        h.Add(Clock.Scale);
        var (s0, s1, s2, s3) = Random.State;
        h.Add(s0);
        h.Add(s1);
        h.Add(s2);
        h.Add(s3);
        h.Add(_objects.Count);
        foreach (var obj in _objects)
        {
            if (obj.IsDestroyed) continue;
            h.Add(obj.Id);
            h.Add(obj.Name);
            h.Add(obj.Tag);
            h.Add(obj.Layer);
            h.Add(obj.ActiveSelf);
            h.Add(obj.ActiveInHierarchy);
            h.Add(obj.Transform.Parent?.Object.Id ?? -1);
            var t = obj.Transform;
            h.Add(t.LocalPosition);
            h.Add(t.LocalRotation);
            h.Add(t.LocalScale);
            foreach (var c in obj.ComponentList)
            {
                if (c.IsDestroyed) continue;
                h.Add(c.GetType().FullName ?? c.GetType().Name);
                foreach (var f in Cloner.FieldsOf(c.GetType())) h.AddValue(f.GetValue(c));
            }
        }
        return h.Value;
    }

    /// <summary>FNV-1a over the bytes of plain values; anything else counts by reference identity of its kind only.</summary>
    struct StateHasher()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        void Byte(byte b) => Value = (Value ^ b) * 1099511628211UL;

        public void Add(ulong v)
        {
            for (int i = 0; i < 8; i++) Byte((byte)(v >> (8 * i)));
        }

        public void Add(long v) => Add((ulong)v);

        public void Add(int v) => Add((ulong)(uint)v);

        public void Add(uint v) => Add((ulong)v);

        public void Add(bool v) => Byte(v ? (byte)1 : (byte)0);

        public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

        public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Quaternion q)
        {
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }

        public void Add(string s)
        {
            foreach (var b in Encoding.UTF8.GetBytes(s)) Byte(b);
            Byte(0);
        }

        public void AddValue(object? value)
        {
            switch (value)
            {
                case null: Byte(0xFF); return;
                case string s: Add(s); return;
                case bool b: Add(b); return;
                case float f: Add(f); return;
                case double d: Add(d); return;
                case int i: Add(i); return;
                case long l: Add(l); return;
                case Enum e: Add(e.ToString()); return;
                case SceneObject o: Add(o.Id); return;
                case Component c: Add(c.Object.Id); Add(c.GetType().Name); return;
                case Transform t: Add(t.Object.Id); return;
            }
            var type = value.GetType();
            if (type.IsPrimitive)
            {
                Add(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                return;
            }
            if (type.IsValueType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)) AddValue(f.GetValue(value));
                return;
            }
            if (value is System.Collections.IList list)
            {
                Add(list.Count);
                foreach (var item in list) AddValue(item);
                return;
            }
            Add(type.Name);
        }
    }
}
