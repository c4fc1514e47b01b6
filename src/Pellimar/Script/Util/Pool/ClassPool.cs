using Engine.Core;

namespace Pellimar;

/// <summary>A plain object that can be put back into its just-constructed state for reuse.</summary>
public partial interface IPoolable
{
    void Reset();
}

/// <summary>
/// Per-type recycler of plain objects: first in, first out, no size limit. One queue per type and
/// World, so a test's fresh World starts with empty queues.
/// </summary>
public static partial class ClassPool<T> where T : class, IPoolable, new()
{
    private sealed class Holder
    {
        public readonly Queue<T> Items = new();
    }

    private static Queue<T> _itemPool => World.Current.GetOrCreate(static () => new Holder()).Items;

    public static int FreeCount => _itemPool.Count;

    public static T GetItem()
    {
        var pool = _itemPool;
        return pool.Count > 0 ? pool.Dequeue() : new T();
    }

    public static void ReturnItem(T item)
    {
        if (item == null) return;
        item.Reset();
        _itemPool.Enqueue(item);
    }
}
