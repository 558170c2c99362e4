/*
 * Keeps two separate registries: pools of scene objects under a name the caller chooses, and pools
 * of plain objects under the name of their type. A template pool has to be created before Get or
 * Release by name can use it, while the generic Get and Release can create a missing pool on
 * request. Template pools receive the shared root object, made on first use, as the parent for
 * their idle instances.
 */
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>Named pools of template instances and typed pools of plain objects.</summary>
public sealed class ObjectPoolManager : Manager
{
    private const string Tag = "ObjectPoolManager";

    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);

    public Transform PoolRootObject
    {
        get
        {
            // A root that has been destroyed is replaced on the next access; a pool made before
            // that still holds the transform it was given.
            if (m_PoolRootObject is not null && EngineObject.IsAlive(m_PoolRootObject)) return m_PoolRootObject;
            var root = new SceneObject("ObjectPool");
            root.Transform.SetParent(Transform, false);
            root.Transform.LocalScale = System.Numerics.Vector3.One;
            root.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            return m_PoolRootObject = root.Transform;
        }
    }

    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        // Using a name again replaces the entry: the earlier pool's instances are not destroyed,
        // and later calls with that name reach the new pool.
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    public SceneObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            ZNLUtil.LogError(Tag, "Invalid pool name specified: " + poolName);
            return null;
        }
        var result = pool.NextAvailableObject();
        if (result is null) ZNLUtil.LogWarning(Tag, "No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            ZNLUtil.LogWarning(Tag, "No pool available with name: " + poolName);
            return;
        }
        pool.ReturnObjectToPool(poolName, go);
    }

    public ObjectPool<T> CreatePool<T>(Action<T?>? actionOnGet, Action<T>? actionOnRelease) where T : class
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    /// <summary>
    /// The key is the type's name without its namespace; the cast gives null when the entry was
    /// made for a different type.
    /// </summary>
    public ObjectPool<T>? GetPool<T>() where T : class => m_ObjectPools.GetValueOrDefault(typeof(T).Name) as ObjectPool<T>;

    public T? Get<T>(bool forceCreatePool) where T : class
    {
        var pool = GetPool<T>();
        if (pool is null && forceCreatePool) pool = CreatePool<T>(null, null);
        return pool?.Get();
    }

    /// <summary>
    /// With no pool and forceCreatePool false, the object is not kept and nothing is logged.
    /// </summary>
    public void Release<T>(T obj, bool forceCreatePool) where T : class
    {
        var pool = GetPool<T>();
        if (pool is null && forceCreatePool) pool = CreatePool<T>(null, null);
        pool?.Release(obj);
    }
}
