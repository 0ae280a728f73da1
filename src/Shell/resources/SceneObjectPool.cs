using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Scenes;

namespace LuaFramework;

/// <summary>A fixed number of inactive copies of a template, handed out and taken back by name.</summary>
public sealed class SceneObjectPool
{
    private readonly string poolName;
    private readonly Template template;
    private readonly Transform poolRoot;
    private readonly int poolSize;
    private readonly int maxSize;
    private readonly Stack<SceneObject> availableObjStack = new();

    public SceneObjectPool(string poolName, Template template, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        this.template = template;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        for (var i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    public string PoolName => poolName;

    public int PoolSize => poolSize;

    public int MaxSize => maxSize;

    /// <summary>Idle copies waiting in the pool.</summary>
    public int Available => availableObjStack.Count;

    /// <summary>An idle copy, made active; null when none is left (pools do not grow).</summary>
    public SceneObject? NextAvailableObject()
    {
        if (availableObjStack.Count == 0)
        {
            Log.Warning("No object available & cannot grow pool: " + poolName);
            return null;
        }

        var next = availableObjStack.Pop();
        next.SetActive(true);
        return next;
    }

    /// <summary>Takes a copy back when it belongs to this pool's name.</summary>
    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (poolName.Equals(pool, StringComparison.Ordinal)) AddObjectToPool(po);
        else Log.Error($"Trying to add object to incorrect pool {poolName} ");
    }

    private SceneObject NewObjectInstance() => template.Instantiate();

    private void AddObjectToPool(SceneObject po)
    {
        po.SetActive(false);
        availableObjStack.Push(po);
        po.SetParent(poolRoot.SceneObject, worldPositionStays: false);
    }
}
