/*
 * Turns a clone into text in two passes over its tree. Index first gives each object, transform
 * and component a path, then Write prints them in the same order and hands the component fields to
 * Value, which follows them by reflection. The first pass must be complete before the second
 * starts, because a field may point to an object further on in the tree. Both share one dictionary
 * of paths.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Prismhop.Engine;

namespace Prismhop.Testing;

/// <summary>
/// Everything a clone holds, as text: each object's flags and pose, and every field of every
/// component (copied or not, engine flags included), followed into arrays, lists and plain
/// objects. References inside the clone are written as paths, so the text of a clone handed out
/// again can be compared with a fresh one's. Only working storage kept on reuse is left out.
/// </summary>
public static class CloneFingerprint
{
    /// <summary>
    /// GetFields on a derived type leaves out the private fields of its bases, so the callers climb
    /// BaseType themselves; DeclaredOnly keeps inherited fields from being listed twice on the way.
    /// </summary>
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static string Of(SceneObject root)
    {
        // Keys are compared by reference, so two objects that call themselves equal still get a
        // path each.
        var paths = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        Index(root, "", paths);
        var text = new StringBuilder();
        Write(root, "", paths, text);
        return text.ToString();
    }

    /// <summary>
    /// The root's path is empty, its second child is "/1", that child's transform "/1.t" and its
    /// first component "/1#0".
    /// </summary>
    static void Index(SceneObject obj, string path, Dictionary<object, string> paths)
    {
        paths[obj] = path;
        paths[obj.Transform] = path + ".t";
        for (int i = 0; i < obj.Components.Count; i++) paths[obj.Components[i]] = $"{path}#{i}";
        for (int i = 0; i < obj.Transform.ChildCount; i++) Index(obj.Transform.Child(i).Object, $"{path}/{i}", paths);
    }

    static void Write(SceneObject obj, string path, Dictionary<object, string> paths, StringBuilder text)
    {
        var t = obj.Transform;
        text.Append(CultureInfo.InvariantCulture, $"{path} {obj.Name} {obj.Tag} {obj.Layer} self={obj.ActiveSelf} live={obj.ActiveInHierarchy} destroyed={obj.IsDestroyed} pending={obj.IsDestroyPending} ");
        // A parent outside the clone is written as "out" whichever it is, so clones placed under
        // different parents still compare equal.
        text.Append(CultureInfo.InvariantCulture, $"pos={Bits(t.LocalPosition)} rot={Bits(t.LocalRotation)} scale={Bits(t.LocalScale)} parent={(t.Parent is null ? "none" : paths.GetValueOrDefault(t.Parent, "out"))}\n");
        for (int i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            text.Append(CultureInfo.InvariantCulture, $"{path}#{i} {c.GetType().Name} destroyed={c.IsDestroyed}");
            for (var k = c.GetType(); k is not null && k != typeof(object); k = k.BaseType)
            {
                foreach (var f in k.GetFields(Instance))
                {
                    // A pose stamp is a value of one process-wide counter: it differs between any two runs.
                    if (f.IsDefined(typeof(KeptOnReuseAttribute)) || f.Name is "_lifecycle" or "_object" or "PoseStamp") continue;
                    text.Append(' ').Append(f.Name).Append('=');
                    // Each field starts with an empty seen set, so its text does not depend on
                    // which fields were written before it.
                    Value(f.GetValue(c), paths, text, 0, []);
                }
            }
            text.Append('\n');
        }
        for (int i = 0; i < t.ChildCount; i++) Write(t.Child(i).Object, $"{path}/{i}", paths, text);
    }

    static void Value(object? value, Dictionary<object, string> paths, StringBuilder text, int depth, HashSet<object> seen)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                return;
            case string s:
                text.Append('"').Append(s).Append('"');
                return;
            case float f:
                // The bits are written and not the decimal value, so 0 and -0 differ and no
                // rounding hides a change: 1f gives 3f800000.
                text.Append(BitConverter.SingleToUInt32Bits(f).ToString("x", CultureInfo.InvariantCulture));
                return;
            case double d:
                text.Append(BitConverter.DoubleToUInt64Bits(d).ToString("x", CultureInfo.InvariantCulture));
                return;
            case IAsset asset:
                // The identity hash tells whether two clones hold the same asset instance. It
                // means nothing in another process, so texts should be compared only within one
                // run.
                text.Append("asset:").Append(asset.GetType().Name).Append(':').Append(RuntimeHelpers.GetHashCode(asset));
                return;
            case Type type:
                text.Append("type:").Append(type.Name);
                return;
            case SceneObject or Transform or Component:
                text.Append(paths.TryGetValue(value, out var path) ? "@" + path : "out:" + value);
                return;
            case Delegate del:
                text.Append("call:").Append(del.Method.Name).Append(" on ");
                Value(del.Target, paths, text, depth + 1, seen);
                return;
        }
        var kind = value.GetType();
        if (kind.IsPrimitive || kind.IsEnum || value is decimal)
        {
            text.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
            return;
        }
        // Only reference types can lead back to themselves. The set is shared across the whole
        // field, so an object met a second time is written as "seen" even where there is no cycle.
        if (!kind.IsValueType)
        {
            if (!seen.Add(value))
            {
                text.Append("seen");
                return;
            }
        }
        // The field's own value is depth 0, so contents are followed through depth 6. Nulls,
        // strings, numbers and references to scene objects are handled above and still appear in
        // full below that.
        if (depth > 6)
        {
            text.Append("deep");
            return;
        }
        // Collections are written by their items and not their fields, so a list's spare capacity
        // does not show. HashSet needs its own test because a set of value types is not an ISet of
        // object.
        if (value is IEnumerable items and (Array or IList or IDictionary or ISet<object>) || kind.IsGenericType && kind.GetGenericTypeDefinition() == typeof(HashSet<>))
        {
            text.Append('[');
            foreach (var item in (IEnumerable)value)
            {
                Value(item, paths, text, depth + 1, seen);
                text.Append(',');
            }
            text.Append(']');
            return;
        }
        text.Append(kind.Name).Append('{');
        for (var k = kind; k is not null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
        {
            foreach (var f in k.GetFields(Instance))
            {
                text.Append(f.Name).Append('=');
                Value(f.GetValue(value), paths, text, depth + 1, seen);
                text.Append(' ');
            }
        }
        text.Append('}');
    }

    static string Bits(System.Numerics.Vector3 v) => $"{Hex(v.X)},{Hex(v.Y)},{Hex(v.Z)}";

    static string Bits(System.Numerics.Quaternion q) => $"{Hex(q.X)},{Hex(q.Y)},{Hex(q.Z)},{Hex(q.W)}";

    static string Hex(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x", CultureInfo.InvariantCulture);
}
