namespace Prismhop.Engine;

/// <summary>Finds active scene objects of the current world by tag, name, path or component type.</summary>
public static class Lookup
{
    // The list itself, not the read-only view: a foreach over the view boxes its enumerator, and
    // items, sections and sound players look up tags at every pickup.
    static List<SceneObject> Objects => World.Require().ObjectList;

    /// <summary>The first active object carrying the tag, in creation order.</summary>
    public static SceneObject? ByTag(string tag)
    {
        foreach (var o in Objects)
        {
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        }
        return null;
    }

    public static List<SceneObject> AllByTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in Objects)
        {
            if (o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        }
        return list;
    }

    /// <summary>The first active object with the name; a name with slashes is a path from a root object.</summary>
    public static SceneObject? ByName(string name)
    {
        if (name.Contains('/')) return ByPath(name);
        foreach (var o in Objects)
        {
            if (o.ActiveInHierarchy && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>An active object at a path such as "AutoKinetors/AudioUtility", starting at a root object.</summary>
    public static SceneObject? ByPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var o in Objects)
        {
            if (o.Transform.Parent is not null || o.Name != parts[0] || !o.ActiveInHierarchy) continue;
            if (parts.Length == 1) return o;
            var found = o.Transform.Descendant(parts[1]);
            if (found is not null && found.Object.ActiveInHierarchy) return found.Object;
        }
        return null;
    }

    /// <summary>The first component of type T on an active object, in creation order.</summary>
    public static T? First<T>() where T : class
    {
        foreach (var o in Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            var c = o.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static List<T> All<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
            {
                if (c is T t && !c.IsDestroyed) list.Add(t);
            }
        }
        return list;
    }
}
