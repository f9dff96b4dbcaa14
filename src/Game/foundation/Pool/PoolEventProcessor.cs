using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// Holds the one-shot callbacks that owners register to drop their references to a pooled object just
/// before it goes back to the pool.
/// </summary>
public class PoolEventProcessor
{
    /// <summary>Runs just before the pooled object returns to its pool.</summary>
    public delegate void PoolEvent(SceneObject pooledObject);

    private readonly Dictionary<SceneObject, List<PoolEvent>> beforeReturnToPoolEvent = new();
    private readonly Stack<List<PoolEvent>> spareLists = new();

    /// <summary>
    /// Room for the callbacks of that many pooled objects, made while the pools fill: an object's first callbacks in
    /// play then take a spare list and grow no books.
    /// </summary>
    public void EnsureCapacity(int objects)
    {
        beforeReturnToPoolEvent.EnsureCapacity(objects);
        while (spareLists.Count + beforeReturnToPoolEvent.Count < objects) spareLists.Push(new List<PoolEvent>(2));
    }

    /// <summary>Adds the callback unless it is already registered for that object.</summary>
    public void AddBeforeReturnEvent(SceneObject pooledObject, PoolEvent callback)
    {
        if (!beforeReturnToPoolEvent.TryGetValue(pooledObject, out var list))
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : new List<PoolEvent>(2);
            beforeReturnToPoolEvent[pooledObject] = list;
        }
        if (!list.Contains(callback)) list.Add(callback);
    }

    /// <summary>
    /// Calls the object's callbacks from the last added to the first, then forgets them. A failing callback
    /// is logged and the others still run.
    /// </summary>
    public void InvokeBeforeReturnToPoolEvents(SceneObject pooledObject)
    {
        // Taken out first, so a callback that registers or returns objects does not disturb this walk.
        if (!beforeReturnToPoolEvent.Remove(pooledObject, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            try
            {
                list[i](pooledObject);
            }
            catch (Exception e)
            {
                Log.Error(e.Message + "\n" + e.StackTrace);
            }
        }
        list.Clear();
        spareLists.Push(list);
    }

    /// <summary>Drops everything registered for an object that left the pool for good.</summary>
    public void Forget(SceneObject pooledObject) => beforeReturnToPoolEvent.Remove(pooledObject);
}
