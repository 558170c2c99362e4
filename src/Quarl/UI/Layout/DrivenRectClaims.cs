namespace Quarl.UI;

/// <summary>
/// The record a driver keeps of the rectangle properties it controls. Claims are cleared at the start
/// of each layout pass and made again, so a rectangle that leaves a group is released with it.
/// </summary>
public sealed class DrivenRectClaims
{
    private readonly List<RectTransform> _claimed = new();

    /// <summary>Marks <paramref name="properties"/> of <paramref name="rect"/> as owned by <paramref name="driver"/>.</summary>
    public void Claim(Component driver, RectTransform rect, DrivenRectProperties properties)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SetDriven(driver, rect.DrivenProperties | properties);
        if (!_claimed.Contains(rect)) _claimed.Add(rect);
    }

    /// <summary>Releases every claim this record made.</summary>
    public void Clear()
    {
        foreach (var r in _claimed)
            if (EngineObject.IsAlive(r)) r.SetDriven(null, DrivenRectProperties.None);
        _claimed.Clear();
    }

    /// <summary>The rectangles currently claimed.</summary>
    public IReadOnlyList<RectTransform> Claimed => _claimed;
}
