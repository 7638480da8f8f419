namespace Prismhop.Engine;

/// <summary>
/// Reusable lists for work that can re-enter itself (an activation call that activates more), so
/// snapshots cost nothing once the pool has warmed up. Main thread only.
/// </summary>
internal sealed class ScratchPool<T>
{
    readonly Stack<List<T>> _free = new();

    // A new list starts with room for the largest section's objects, so it never grows in play.
    const int Room = 256;

    public List<T> Rent() => _free.Count > 0 ? _free.Pop() : new List<T>(Room);

    public void Return(List<T> list)
    {
        list.Clear();
        _free.Push(list);
    }
}
