using System.Numerics;
using Prismhop.Engine;

/// <summary>A pool's designer entry: the template (its name is the key) and how many clones to make up front.</summary>
[PlainRecord]
public sealed class Pool
{
    public SceneObject? Template;
    public int Buffer;

    /// <summary>
    /// For a template that reuses its clones: how many more may be out at once at the most, made
    /// ahead outside the scene (no id, no call) so that a pool growing in play makes nothing.
    /// </summary>
    public int Spares;
}

/// <summary>
/// Keeps ready-made clones of templates so short-lived things are reused. A clone is free while
/// inactive in the hierarchy; it returns to its pool simply by being deactivated.
/// </summary>
public class ObjectPooler : Component
{
    public static ObjectPooler Instance { get; private set; } = null!;

    public Pool[] ObjectTemplates = [];

    SceneObject? _containerObject;
    List<SceneObject>[]? _pooledObjects;

    protected override void OnCreate() => Instance = this;

    // Requests may come before this component's own first frame (a spawner that starts in the
    // same pass), so the pools are built on whichever comes first.
    protected override void OnFirstFrame() => EnsureBuilt();

    void EnsureBuilt()
    {
        if (_pooledObjects is not null) return;
        _containerObject = new SceneObject("ObjectPool");
        _pooledObjects = new List<SceneObject>[ObjectTemplates.Length];
        // Room for the clones made up front, the spares and as many again, so a pool that grows in play does not grow its list.
        for (int i = 0; i < ObjectTemplates.Length; i++) _pooledObjects[i] = new List<SceneObject>(2 * (Math.Max(0, ObjectTemplates[i].Buffer) + Math.Max(0, ObjectTemplates[i].Spares)) + 4);
        for (int i = 0; i < ObjectTemplates.Length; i++)
        {
            var entry = ObjectTemplates[i];
            if (entry.Template is null) continue;
            for (int n = 0; n < entry.Buffer; n++)
            {
                var clone = entry.Template.Clone();
                clone.Name = entry.Template.Name;
                clone.SetActive(false);
                PoolObject(clone);
            }
            if (entry.Spares > 0) entry.Template.KeepSpareClones(entry.Spares);
        }
    }

    void PoolObject(SceneObject obj)
    {
        for (int i = 0; i < ObjectTemplates.Length; i++)
        {
            var template = ObjectTemplates[i].Template;
            if (template is null || template.Name != obj.Name) continue;
            if (_containerObject.IsLive()) obj.Transform.SetParent(_containerObject!.Transform, keepWorld: true);
            _pooledObjects![i].Add(obj);
        }
    }

    /// <summary>
    /// A free clone of the named pool, or a new one when all are in use; not activated. None for an
    /// unknown name. A clone made here is made inactive, so whoever activates it places it first.
    /// </summary>
    public SceneObject? GetPooledObject(string objectName)
    {
        EnsureBuilt();
        for (int i = 0; i < ObjectTemplates.Length; i++)
        {
            var template = ObjectTemplates[i].Template;
            if (template is null || template.Name != objectName) continue;
            var list = _pooledObjects![i];
            for (int n = 0; n < list.Count; n++)
            {
                var obj = list[n];
                if (obj.IsDestroyed || obj.IsDestroyPending)
                {
                    // A destroyed clone (or one going at the end of this frame) leaves its pool.
                    list.RemoveAt(n--);
                    continue;
                }
                if (!obj.ActiveInHierarchy) return obj;
            }
            // A dry pool grows by one. The clone starts inactive, whatever the template's flag, so its
            // creation and activation calls wait until the caller has placed it.
            var clone = template.IsDestroyed ? null : template.CloneInactive();
            if (clone is null) return null;
            clone.Name = template.Name;
            PoolObject(clone);
            return clone;
        }
        return null;
    }

    public SceneObject? Instantiate(string objectName)
    {
        var obj = Take(objectName);
        obj?.SetActive(true);
        return obj;
    }

    public void Instantiate(string objectName, Vector3 position) => Instantiate(objectName, position, out _);

    public void Instantiate(string objectName, Vector3 position, out SceneObject? go)
    {
        go = Take(objectName);
        if (go is null) return;
        go.Transform.Position = position;
        go.SetActive(true);
    }

    public void Instantiate(string objectName, Vector3 position, Vector3 rotation) => Instantiate(objectName, position, rotation, out _);

    public void Instantiate(string objectName, Vector3 position, Vector3 rotation, out SceneObject? go)
    {
        go = Take(objectName);
        if (go is null) return;
        go.Transform.Position = position;
        go.Transform.EulerAngles = rotation;
        go.SetActive(true);
    }

    SceneObject? Take(string objectName)
    {
        var obj = GetPooledObject(objectName);
        if (obj is null) Log.Error("Object '" + objectName + "' is not assigned in ObjectPooler");
        return obj;
    }

    /// <summary>Logs the number of live clones per pool name, in pool order; destroyed clones leave their pool first.</summary>
    void CountPooledObjects()
    {
        if (_pooledObjects is null) return;
        var counts = new List<(string Name, int Count)>();
        foreach (var list in _pooledObjects)
        {
            list.RemoveAll(static o => o.IsDestroyed || o.IsDestroyPending);
            foreach (var obj in list)
            {
                int at = counts.FindIndex(c => c.Name == obj.Name);
                if (at < 0) counts.Add((obj.Name, 1));
                else counts[at] = (obj.Name, counts[at].Count + 1);
            }
        }
        foreach (var (name, count) in counts) Log.Info(name + " " + count);
    }
}
