namespace Quarl.UI;

/// <summary>Keeps at most one of its toggles on; unless <see cref="AllowSwitchOff"/>, also at least one.</summary>
public sealed class ToggleGroup : UIComponent
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the last toggle on may be turned off.</summary>
    [SerializedField]
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle of the group off because <paramref name="on"/> came on.</summary>
    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            t.IsOnForGroup(false, notify);
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);
    internal int CountOn() => _toggles.Count(t => t.IsOn);

    /// <summary>The toggles that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    /// <summary>
    /// Turns every toggle off. Code asking for it outranks <see cref="AllowSwitchOff"/>, which only stops
    /// a click from turning the last toggle off.
    /// </summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray()) t.IsOnForGroup(false, notify);
    }

    /// <summary>Without switch-off, turns the first toggle on when none is.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }

    protected override void Start() => EnsureValidState();
}
