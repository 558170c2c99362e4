using Quarl;

namespace Vuvuzod.Scenario.Characters;

public partial class ZNAStandingContainerCtrl
{
    // External standings a slot has borrowed and not given back: each is lent to one slot at a time.
    private readonly HashSet<ZNAExternalStandingInfo> m_lentExternalStandings = new(ReferenceEqualityComparer.Instance);

    /// <summary>The registered external standings, in registration order.</summary>
    public IReadOnlyList<ZNAExternalStandingInfo> ExternalStandings => m_externalStandingPool;

    /// <summary>Whether a slot has borrowed <paramref name="info"/> and not given it back.</summary>
    public bool IsExternalStandingLent(ZNAExternalStandingInfo info) => m_lentExternalStandings.Contains(info);

    /// <summary>Registers a model instance of the scene as an external standing (once per instance).</summary>
    public void AddExternalCubismStanding(IZNAStandingModel? cubismInstance, bool keepTransform)
    {
        if (!ZNAStandingCtrl.IsAlive(cubismInstance) || IsRegistered(cubismInstance!.Transform)) return;
        m_externalStandingPool.Add(new ZNAExternalStandingInfo(cubismInstance, keepTransform));
    }

    /// <summary>Registers a sprite renderer of the scene as an external standing (once per renderer).</summary>
    public void AddExternalSimpleStanding(SpriteRenderer? simpleStanding, bool keepTransform)
    {
        if (!EngineObject.IsAlive(simpleStanding) || IsRegistered(simpleStanding!.Transform)) return;
        m_externalStandingPool.Add(new ZNAExternalStandingInfo(simpleStanding, keepTransform));
    }

    private bool IsRegistered(Transform node)
    {
        foreach (var info in m_externalStandingPool)
            if (ReferenceEquals(info.StandingTransform, node)) return true;
        return false;
    }

    /// <summary>Parks every registered external standing under the external root, at a neutral placement.</summary>
    public void SetupExternalStandings()
    {
        foreach (var info in m_externalStandingPool) info.Setup(m_externalStandingRoot);
    }

    /// <summary>
    /// The first registered external standing not lent already that matches the model template (its model
    /// then listens to the voice source) or, failing that, the sprite; null when none is free. It counts as
    /// lent until it is given back.
    /// </summary>
    public ZNAExternalStandingInfo? GetExternalStandingInfo(IZNAStandingModel? cubismPrefab, Sprite? spriteStanding)
    {
        foreach (var info in m_externalStandingPool)
        {
            if (m_lentExternalStandings.Contains(info)) continue;
            if (cubismPrefab is not null && info.Equals(cubismPrefab))
            {
                info.cubismInstance?.SetAudioSource(m_cvAudioSource);
                m_lentExternalStandings.Add(info);
                return info;
            }
            if (EngineObject.IsAlive(spriteStanding) && info.Equals(spriteStanding))
            {
                m_lentExternalStandings.Add(info);
                return info;
            }
        }
        return null;
    }

    /// <summary>Takes an external standing back under the external root, as the slot left it.</summary>
    public void RecycleExternalStandingInfo(ZNAExternalStandingInfo? standingInfo)
    {
        if (standingInfo is null) return;
        m_lentExternalStandings.Remove(standingInfo);
        standingInfo.SetParent(m_externalStandingRoot, false);
    }

    /// <summary>Returns every external standing to its owner with the settings it had when registered, and empties the registry.</summary>
    public void CleanupExternalStandings() => ReleaseExternalStandingInfoPool();

    public void ReleaseExternalStandingInfoPool()
    {
        foreach (var info in m_externalStandingPool) info.Cleanup(true);
        m_externalStandingPool.Clear();
        m_lentExternalStandings.Clear();
    }
}
