/*
 * Exercises the two kinds of pool that ObjectPoolManager keeps: named pools of scene objects made
 * from a template, and pools of plain objects found by their type. A named pool hands objects out
 * active and takes them back inactive under the pool root. A request that cannot be met gives null
 * and a log line, not an exception, so the first test reads the log along with the results.
 */
using Quarl;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class ObjectPoolManagerTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly ObjectPoolManager m_pools = new SceneObject("VUVUzod").AddComponent<ObjectPoolManager>();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void ATemplatePoolHandsOutWhatItMadeAndTakesItBack()
    {
        var template = SceneObject.CreateTemplate("Item");
        m_pools.CreatePool("items", 3, 5, template);
        using var log = LogCapture.Start();
        var got = Enumerable.Range(0, 3).Select(_ => m_pools.Get("items")).ToList();
        Assert.All(got, g => Assert.True(g!.ActiveSelf));
        // Three objects were made and all are out. The pool does not grow, so the fourth request
        // gets null, and both the pool and the manager log it.
        Assert.Null(m_pools.Get("items"));
        Assert.Contains("[GameObjectPool] No object available & cannot grow pool: items", log.Lines);
        Assert.Contains("[ObjectPoolManager] No object available in pool. Consider setting fixedSize to false.: items", log.Lines);

        m_pools.Release("items", got[0]!);
        Assert.False(got[0]!.ActiveSelf);
        Assert.Same(m_pools.PoolRootObject, got[0]!.Transform.Parent);
        // Giving the same object back twice must count once; otherwise two later callers could be
        // handed one object.
        m_pools.Release("items", got[0]!);
        Assert.Equal(1, m_pools.GetPool("items")!.AvailableCount);
        Assert.Same(got[0], m_pools.Get("items"));

        // The pool compares the name it is given with its own and refuses the object when they
        // differ.
        m_pools.GetPool("items")!.ReturnObjectToPool("other", got[1]!);
        Assert.Contains("[GameObjectPool] Trying to add object to incorrect pool items ", log.Errors);
        Assert.Null(m_pools.Get("missing"));
        Assert.Contains("[ObjectPoolManager] Invalid pool name specified: missing", log.Errors);
    }

    [Fact]
    public void TypedPoolsAreMadeOnDemand()
    {
        Assert.Null(m_pools.Get<List<int>>(true));
        // The request above found nothing to hand out, yet it left a pool for the type behind.
        Assert.NotNull(m_pools.GetPool<List<int>>());
        var list = new List<int>();
        m_pools.Release(list, false);
        Assert.Same(list, m_pools.Get<List<int>>(false));
        Assert.Null(m_pools.Get<string>(false));
    }
}
