using Quarl;
using Vuvuzod.Scenario.Rendering;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// On a stage-wide blur quad whose material blurs what lies behind it ("Quarl/BlurBehind"): hands the blur
/// amount and a tint to the material ("_BlurAmount", "_Color") and keeps the quad's sorting order. Values
/// set here reach the material after the next late update, and only when they changed. The amount is
/// scaled by the square of the stage's size against the standard stage (half height 6.2 world units), so a
/// blur looks the same on a larger stage.
/// </summary>
public sealed class ZNAGaussianBlurCtrl : Component
{
    public const string BlurAmountProperty = "_BlurAmount";
    public const string ColorProperty = "_Color";

    /// <summary>Half the visible height of the standard stage in world units.</summary>
    public const float StandardWorldScreenSize = 6.2f;

    /// <summary>
    /// The current stage's world screen size, when a stage is shown (null otherwise). The stage hands this
    /// in when it loads; without it the amount is written as given.
    /// </summary>
    public static Func<float?>? CurrentStageWorldScreenSize;

    [SerializedField] private MeshRenderer? m_meshRenderer;
    [SerializedField] private int m_sortingOrder;
    [SerializedField] private float m_blurAmount;
    [SerializedField] private Color m_tintColor = Color.White;

    // Cyan and -1 mark values never written, so the first late update always writes.
    private static readonly Color s_cyan = new(0f, 1f, 1f, 1f);
    private float m_lastBlurAmount = -1f;
    private Color m_lastTintColor = s_cyan;
    private int m_lastSortingOrder;

    /// <summary>Material writes made so far (each one a changed amount or tint).</summary>
    public int MaterialWrites { get; private set; }

    public MeshRenderer? MeshRenderer { get => m_meshRenderer is { IsDestroyed: false } r ? r : null; set => m_meshRenderer = value; }

    public int SortingOrder { set => m_sortingOrder = value; }

    public float BlurAmount { get => m_blurAmount; set => m_blurAmount = value; }

    public Color TintColor { get => m_tintColor; set => m_tintColor = value; }

    protected override void Awake() => m_meshRenderer ??= GetComponent<MeshRenderer>();

    protected override void OnEnable()
    {
        m_lastSortingOrder = 0;
        m_lastBlurAmount = -1f;
        m_lastTintColor = s_cyan;
    }

    protected override void LateUpdate()
    {
        if (MeshRenderer is not { } renderer) return;
        // An order of 0 is never written: the renderer keeps its own until another order is asked for.
        if (m_sortingOrder != m_lastSortingOrder)
        {
            renderer.SortingOrder = m_sortingOrder;
            m_lastSortingOrder = m_sortingOrder;
        }
        if (m_blurAmount == m_lastBlurAmount && m_tintColor == m_lastTintColor) return;
        var block = ZNARenderHelper.SharedPropertyBlock;
        renderer.GetPropertyBlock(block);
        float k = CurrentStageWorldScreenSize?.Invoke() is { } size ? size / StandardWorldScreenSize : 1f;
        block.SetFloat(BlurAmountProperty, k * k * m_blurAmount);
        block.SetColor(ColorProperty, m_tintColor);
        renderer.SetPropertyBlock(block);
        m_lastBlurAmount = m_blurAmount;
        m_lastTintColor = m_tintColor;
        MaterialWrites++;
    }
}
