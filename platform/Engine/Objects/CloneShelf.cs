namespace Prismhop.Engine;

/// <summary>
/// The destroyed clones of templates that reuse their clones, kept per template until a clone of the
/// template hands one out again. A clone is kept only once the world has let go of it, and handed
/// out only while it still has its template's shape. Main thread only.
/// </summary>
internal sealed class CloneShelf
{
    /// <summary>More than this many waiting clones of one template are let go: nobody kept that many alive at once for long.</summary>
    internal const int MostPerTemplate = 32;

    // Room for every reusing template of a game (about 40) and their clones, so shelving in play allocates nothing.
    readonly Dictionary<SceneObject, List<SceneObject>> _kept = new(64, ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> _settling = new(64);

    /// <summary>Whether destroyed clones are kept at all.</summary>
    public bool Keeps { get; set; } = true;

    /// <summary>How many clones wait to be handed out again.</summary>
    public int Count { get; private set; }

    /// <summary>Clones of reusing templates handed out again, and those that had to be made new (for measuring).</summary>
    public long HandedOut { get; private set; }

    public long MadeNew { get; internal set; }

    /// <summary>A clone root that was just destroyed; it waits until the world's object list no longer holds it.</summary>
    public void Offer(SceneObject root)
    {
        if (!Keeps) return;
        if (root.ClonedFrom is { ReusesDestroyedClones: true, IsDestroyed: false }) _settling.Add(root);
    }

    /// <summary>Shelves what was offered; called once the destroyed objects have left the world's list.</summary>
    public void Settle()
    {
        if (_settling.Count == 0) return;
        foreach (var root in _settling)
        {
            var template = root.ClonedFrom!;
            if (!_kept.TryGetValue(template, out var list)) _kept[template] = list = new(MostPerTemplate);
            if (list.Count >= MostPerTemplate) continue;
            MarkKept(root, true);
            list.Add(root);
            Count++;
        }
        _settling.Clear();
    }

    /// <summary>Makes spare copies of a reusing template until <paramref name="count"/> of its clones wait here; returns how many were made.</summary>
    public int Stock(SceneObject template, int count)
    {
        if (!Keeps || !template.IsTemplate || !template.ReusesDestroyedClones || template.IsDestroyed) return 0;
        if (!_kept.TryGetValue(template, out var list)) _kept[template] = list = new(MostPerTemplate);
        int made = 0;
        count = Math.Min(count, MostPerTemplate);
        while (list.Count < count)
        {
            var spare = Cloner.MakeSpare(template);
            MarkKept(spare, true);
            list.Add(spare);
            Count++;
            made++;
        }
        return made;
    }

    /// <summary>A kept clone of <paramref name="template"/> that still has its shape and can be revived now; none when there is none.</summary>
    public SceneObject? Take(SceneObject template)
    {
        if (!_kept.TryGetValue(template, out var list)) return null;
        // The latest kept first: it has lived, so its working storage is sized, where a spare's is not yet.
        // Whoever holds a destroyed clone must tell it by its id, which changes when it comes back.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var root = list[i];
            var fit = Fit(root, template);
            if (fit == Fitness.NotYet) continue;
            list.RemoveAt(i);
            Count--;
            MarkKept(root, false);
            if (fit != Fitness.Fits) continue;
            HandedOut++;
            return root;
        }
        return null;
    }

    /// <summary>Lets every kept clone go (a test's fresh start, or a world done with).</summary>
    public void Clear()
    {
        foreach (var list in _kept.Values)
        {
            foreach (var root in list) MarkKept(root, false);
        }
        _kept.Clear();
        _settling.Clear();
        Count = 0;
    }

    enum Fitness
    {
        Fits,
        // A component still waits in the world's list of first-frame calls of its last life.
        NotYet,
        Never,
    }

    /// <summary>
    /// Whether a kept clone still has its template's objects in their order and, on each, the
    /// template's components in theirs. What its last life added after them is let go on revival.
    /// </summary>
    static Fitness Fit(SceneObject kept, SceneObject template)
    {
        if (!kept.IsDestroyed || !ReferenceEquals(kept.CopiedFrom, template)) return Fitness.Never;
        var keptComponents = kept.ComponentList;
        int k = 0;
        var result = Fitness.Fits;
        foreach (var c in template.ComponentList)
        {
            if (c.IsDestroyed) continue;
            if (k >= keptComponents.Count || keptComponents[k].GetType() != c.GetType()) return Fitness.Never;
            if (keptComponents[k].PendingStart) result = Fitness.NotYet;
            k++;
        }
        var keptChildren = kept.Transform.ChildList;
        int n = 0;
        foreach (var child in template.Transform.ChildList)
        {
            if (child.Object.IsDestroyed || child.Object.IsDestroyPending) continue;
            if (n >= keptChildren.Count) return Fitness.Never;
            var fit = Fit(keptChildren[n].Object, child.Object);
            if (fit == Fitness.Never) return Fitness.Never;
            if (fit == Fitness.NotYet) result = Fitness.NotYet;
            n++;
        }
        return result;
    }

    static void MarkKept(SceneObject obj, bool kept)
    {
        obj.IsKeptForReuse = kept;
        foreach (var child in obj.Transform.ChildList) MarkKept(child.Object, kept);
    }
}

public sealed partial class World
{
    /// <summary>Destroyed clones waiting to be handed out again by their templates' clones.</summary>
    internal CloneShelf Shelf { get; } = new();

    /// <summary>Lets go of every destroyed clone and spare kept to be handed out again; the next clones are made new.</summary>
    public void ReleaseKeptClones() => Shelf.Clear();

    /// <summary>
    /// Whether destroyed clones of reusing templates are kept to be handed out again (on by default).
    /// Off, every clone is made new: play goes exactly the same, only with more garbage.
    /// </summary>
    public bool KeepsDestroyedClones
    {
        get => Shelf.Keeps;
        set
        {
            Shelf.Keeps = value;
            if (!value) Shelf.Clear();
        }
    }

    /// <summary>Clones of reusing templates handed out again, and those made new, since the world began.</summary>
    public (long HandedOut, long MadeNew) ReusedClones => (Shelf.HandedOut, Shelf.MadeNew);
}
