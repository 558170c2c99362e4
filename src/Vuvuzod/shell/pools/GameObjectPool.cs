/*
 * Makes a set number of copies of one template up front and lends them out, so taking one later
 * needs no instantiation. The constructor fills a stack with inactive copies; NextAvailableObject
 * pops and activates one, and ReturnObjectToPool checks it and puts it back through
 * AddObjectToPool. The stack holds idle copies and nothing records those on loan, so a holder has
 * to return what it took.
 */
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>A named pool of instances of one template, all made when the pool is made; it never grows.</summary>
public sealed class GameObjectPool
{
    private const string Tag = "GameObjectPool";

    public int maxSize;
    public int poolSize;
    public string poolName;
    public Transform poolRoot;
    public SceneObject poolObjectPrefab;
    private readonly Stack<SceneObject> availableObjStack = new();

    public GameObjectPool(string poolName, SceneObject poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        for (int i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    public int AvailableCount => availableObjStack.Count;

    public SceneObject NewObjectInstance() => SceneObject.Instantiate(poolObjectPrefab);

    /// <summary>
    /// Does no checks of its own; a borrowed object goes back through ReturnObjectToPool, which
    /// tests the pool name and double returns first.
    /// </summary>
    public void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, false);
    }

    /// <summary>
    /// Last in, first out. With initCount 2, a third call before any return gets null, so callers
    /// must test the result.
    /// </summary>
    public SceneObject? NextAvailableObject()
    {
        if (availableObjStack.Count > 0)
        {
            var go = availableObjStack.Pop();
            go.SetActive(true);
            return go;
        }
        ZNLUtil.LogWarning(Tag, "No object available & cannot grow pool: " + poolName);
        return null;
    }

    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (pool != poolName)
        {
            ZNLUtil.LogErrorFormat(Tag, "Trying to add object to incorrect pool {0} ", poolName);
            return;
        }
        // A second return would hand one instance to two holders later.
        if (availableObjStack.Contains(po))
        {
            ZNLUtil.LogError(Tag, ObjectPool<SceneObject>.DoubleReleaseMessage);
            return;
        }
        AddObjectToPool(po);
    }
}
