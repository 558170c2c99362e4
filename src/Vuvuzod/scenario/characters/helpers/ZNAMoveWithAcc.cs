using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Tilt parallax: moves its object away from where it woke by the device's tilt (accelerometer x and y)
/// times <see cref="moveRate"/>, a fifth of the way each frame. Movers sharing an <see cref="m_accID"/>
/// share where they got to, so one enabled later starts where the other left off.
/// </summary>
public class ZNAMoveWithAcc : Component
{
    /// <summary>The fraction of the way to the target covered each frame.</summary>
    public const float Smoothing = 0.2f;

    private static readonly Dictionary<string, Vector3> s_accSucceedCache = new(StringComparer.Ordinal);

    public bool isUI;
    public float moveRate = 1f;
    public bool lockX;
    public bool lockY;
    public string? m_accID;

    protected Transform? m_transform;
    protected RectTransform? m_rectTransform;
    protected Vector3 m_originPos;
    protected Vector2 m_originAchoredPos;

    /// <summary>Forgets every shared position (a new play of the same scenes, tests).</summary>
    public static void ClearSharedPositions() => s_accSucceedCache.Clear();

    /// <summary>The position movers of <paramref name="accID"/> last reached, when one did.</summary>
    public static bool TryGetSharedPosition(string accID, out Vector3 position) => s_accSucceedCache.TryGetValue(accID, out position);

    protected override void Awake()
    {
        m_transform = Transform;
        if (isUI)
        {
            m_rectTransform = GetComponent<RectTransform>();
            if (m_rectTransform is not null) m_originAchoredPos = m_rectTransform.AnchoredPosition;
        }
        else m_originPos = m_transform.LocalPosition;
    }

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(m_accID) || !s_accSucceedCache.TryGetValue(m_accID, out var cached)) return;
        if (isUI)
        {
            if (m_rectTransform is not null) m_rectTransform.AnchoredPosition = new Vector2(cached.X, cached.Y);
        }
        else Transform.LocalPosition = cached;
    }

    protected override void Update()
    {
        var acc = Input.Acceleration;
        var offset = new Vector3(lockX ? 0f : acc.X, lockY ? 0f : acc.Y, 0f) * moveRate;
        Vector3 reached;
        if (isUI)
        {
            if (m_rectTransform is null) return;
            var target = m_originAchoredPos + new Vector2(offset.X, offset.Y);
            var now = Vector2.Lerp(m_rectTransform.AnchoredPosition, target, Smoothing);
            m_rectTransform.AnchoredPosition = now;
            reached = new Vector3(now, 0f);
        }
        else
        {
            var t = Transform;
            reached = Vector3.Lerp(t.LocalPosition, m_originPos + offset, Smoothing);
            t.LocalPosition = reached;
        }
        if (!string.IsNullOrEmpty(m_accID)) s_accSucceedCache[m_accID] = reached;
    }
}
