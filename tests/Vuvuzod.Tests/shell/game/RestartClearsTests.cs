/*
 * Watches the ResourceManager's clearing tasks across UnloadAllAssetBundles, called directly here
 * in place of a whole restart. The constructor hooks a counter to the static onClearMemory event
 * and steps two frames, so the tests begin with the periodic clear already running.
 */
using Vuvuzod.Core;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

/// <summary>The soft restart unloads every bundle and stops the resource manager's tasks; its clears must still run after.</summary>
[Collection(EngineCollection.Name)]
public sealed class RestartClearsTests : IDisposable
{
    private readonly ShellWorld m_world = new();
    private readonly ResourceManager m_resources;
    private int m_clears;

    public RestartClearsTests()
    {
        m_world.Add<LuaManager>(ManagerName.Lua);
        m_resources = m_world.Add<ResourceManager>(ManagerName.Resource);
        ZNLUtil.onClearMemory += Count;
        m_world.Host.Step(2);
    }

    public void Dispose()
    {
        // The event is static and would keep calling into this instance if the counter stayed on
        // it.
        ZNLUtil.onClearMemory -= Count;
        m_world.Dispose();
    }

    private void Count() => m_clears++;

    [Fact]
    public void The_periodic_clear_is_running_again_after_every_bundle_was_unloaded()
    {
        Assert.Equal(1, m_resources.RunningTaskCount);
        StartupAssets.Current.UnloadAllAssetBundles(true);
        // No frame runs between the unload and this count, so the task is started again within the
        // call itself.
        Assert.Equal(1, m_resources.RunningTaskCount);
    }

    [Fact]
    public void A_low_memory_clear_stopped_half_way_by_the_restart_does_not_block_the_next_one()
    {
        m_resources.OnLowMemWarning(true);
        // The unload comes before a frame has run, so the first request is cut off while pending
        // and the three frames after it count no clear.
        StartupAssets.Current.UnloadAllAssetBundles(true);
        m_world.Host.Step(3);
        Assert.Equal(0, m_clears);

        m_resources.OnLowMemWarning(true);
        m_world.Host.Step(3);
        Assert.Equal(1, m_clears);
    }
}
