/*
 * Lends out a fixed set of objects by their objectIndex and takes them back. The constructor
 * switches every item off and queues it; GetItem removes a match, switches it on and gives it a
 * DespawnAction that leads back to PushItem. An item is therefore either queued and inactive or in
 * use.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>A first-in-first-out pool of pre-made objects; the minigames never create or destroy while playing.</summary>
public sealed class ItemPool
{
    public readonly string poolName;
    public readonly PoolableObject[] pooledItems;
    private readonly Queue<PoolableObject> pool = new();
    // One give-back action per item, made once: handing an item out allocates nothing.
    private readonly Action[] despawns;

    public ItemPool(PoolableObject[] items, string poolName)
    {
        pooledItems = items;
        this.poolName = poolName;
        despawns = new Action[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            despawns[i] = () => PushItem(item);
        }
        foreach (var item in items) PushItem(item);
    }

    public int AvailableCount => pool.Count;

    public void PushItem(PoolableObject item)
    {
        // Does not look for duplicates, so the item must not be queued already;
        // ReturnAllItemsToPool checks Contains first.
        pool.Enqueue(item);
        item.SceneObject.SetActive(false);
        item.DespawnAction = null;
    }

    public PoolableObject? GetItem(int index)
    {
        try
        {
            int n = pool.Count;
            if (n == 0) return null;
            PoolableObject? result = null;
            // Items that don't match go to the back. With indices 2, 0, 1 queued, asking for 0
            // leaves 1, 2; a miss turns the queue once and restores its order.
            for (int i = 0; i < n; i++)
            {
                var head = pool.Dequeue();
                if (head.objectIndex == index) { result = head; break; }
                PushItem(head);
            }
            if (result == null)
            {
                World.Current.Log.Info("No index found");
                return null;
            }
            result.SceneObject.SetActive(true);
            // Both arrays share one order, so the item's position finds its own action.
            result.DespawnAction = despawns[Array.IndexOf(pooledItems, result)];
            return result;
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            return null;
        }
    }

    public void ReturnAllItemsToPool()
    {
        foreach (var item in pooledItems)
            if (!Contains(item)) PushItem(item);
    }

    public bool Contains(PoolableObject item)
    {
        foreach (var queued in pool)
            if (ReferenceEquals(queued, item)) return true;
        return false;
    }
}
