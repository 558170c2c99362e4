using Quarl;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The root of a background template: any number of renderers whose sorting orders move as one block.
/// Each renderer is drawn at <see cref="SortingOrder"/> plus the order it was authored with, so a template
/// authored at orders 0, 1 and 5 shows at -100, -99 and -95 with the default base.
/// </summary>
public class ZNABackground : Component
{
    /// <summary>One renderer of the template and the sorting order it was authored with.</summary>
    [Serializable]
    public sealed class RendererOrderCache
    {
        public Renderer? renderer;
        public int originOrder;

        /// <summary>The renderer's current order (0 when it is gone); setting writes value plus the authored order.</summary>
        public int sortingOrder
        {
            get => EngineObject.IsAlive(renderer) ? renderer!.SortingOrder : 0;
            set { if (EngineObject.IsAlive(renderer)) renderer!.SortingOrder = value + originOrder; }
        }
    }

    [SerializedField] protected int m_sortingOrder = -100;
    [SerializedField] protected RendererOrderCache?[]? m_rendererOrderCache;

    /// <summary>The base order of the whole background; setting it moves every cached renderer.</summary>
    public int SortingOrder
    {
        get => m_sortingOrder;
        set
        {
            m_sortingOrder = value;
            if (m_rendererOrderCache is null) return;
            foreach (var entry in m_rendererOrderCache)
                if (entry is not null) entry.sortingOrder = value;
        }
    }

    /// <summary>The renderers and their authored orders, as the template stores them.</summary>
    public RendererOrderCache?[]? RendererOrders { get => m_rendererOrderCache; set => m_rendererOrderCache = value; }

    /// <summary>Applies the stored <see cref="SortingOrder"/> again.</summary>
    public void UpdateSortingOrder() => SortingOrder = m_sortingOrder;

    /// <summary>
    /// Fills the cache from every renderer beneath the background's object (inactive ones included), each
    /// with its current order as the authored one: how a template is prepared before it is stored.
    /// </summary>
    public void CacheRendererOrders()
    {
        var renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        var cache = new RendererOrderCache[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
            cache[i] = new RendererOrderCache { renderer = renderers[i], originOrder = renderers[i].SortingOrder };
        m_rendererOrderCache = cache;
    }

    protected override void Awake() => UpdateSortingOrder();
}
