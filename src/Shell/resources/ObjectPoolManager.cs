/*
 * Keeps two independent sets of pools by name: scene object pools, built from a template under a
 * shared root, and generic element pools. CreatePool must come first; Get and Release then look
 * the name up and hand the work to the pool found. One name can stand in both sets, since the type
 * argument decides which set a call reaches. A missing name gives null or does nothing instead of
 * throwing.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Scenes;

namespace LuaFramework;

/// <summary>Named pools of template copies under a child "ObjectPool" of the host object, and generic element pools.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, SceneObjectPool> m_SceneObjectPools = new();
    private readonly Dictionary<string, object> m_ObjectPools = new();

    /// <summary>
    /// Made on first use and again once the old root is destroyed, so a new pool is not handed a
    /// dead transform.
    /// </summary>
    private Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject is { IsDestroyed: false }) return m_PoolRootObject;
            var root = new SceneObject("ObjectPool");
            root.SetParent(SceneObject, worldPositionStays: false);
            root.Transform.LocalScale = Vector3.One;
            root.Transform.LocalPosition = Vector3.Zero;
            return m_PoolRootObject = root.Transform;
        }
    }

    /// <summary>Creates a pool of <paramref name="initSize"/> copies, replacing any pool of that name.</summary>
    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, Template prefab)
    {
        var pool = new SceneObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        m_SceneObjectPools[poolName] = pool;
        return pool;
    }

    public SceneObjectPool? GetPool(string poolName) => m_SceneObjectPools.GetValueOrDefault(poolName);

    /// <summary>
    /// Null has two causes, told apart in the log: an error for an unknown name, a warning for a
    /// pool with nothing to give.
    /// </summary>
    public SceneObject? Get(string poolName)
    {
        if (!m_SceneObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }

        var result = pool.NextAvailableObject();
        if (result is null) Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (m_SceneObjectPools.TryGetValue(poolName, out var pool)) pool.ReturnObjectToPool(poolName, go);
        else Log.Warning("No pool available with name: " + poolName);
    }

    /// <summary>Creates a generic pool under a name, replacing any pool of that name.</summary>
    public ObjectPool<T> CreatePool<T>(string name, Action<T>? actionOnGet, Action<T>? actionOnRelease) where T : class
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[name] = pool;
        return pool;
    }

    /// <summary>
    /// The cast gives null when the pool under this name was created for another element type, just
    /// as for an unknown name.
    /// </summary>
    public ObjectPool<T>? GetPool<T>(string name) where T : class => m_ObjectPools.GetValueOrDefault(name) as ObjectPool<T>;

    /// <summary>
    /// Null means no matching pool; a pool that exists but is empty throws
    /// InvalidOperationException from its stack instead.
    /// </summary>
    public T? Get<T>(string name) where T : class => GetPool<T>(name)?.Get();

    public void Release<T>(string name, T obj) where T : class => GetPool<T>(name)?.Release(obj);
}
