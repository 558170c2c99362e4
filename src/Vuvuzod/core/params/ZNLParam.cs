using Quarl;

namespace Vuvuzod.Core;

/// <summary>
/// A component holding one value that tells its listeners, once per frame, when the value differs from
/// what it last told them. Values compare exactly, component by component (NaN equals NaN).
/// </summary>
public abstract class ZNLParam<T> : Component, IZNLParam where T : struct
{
    public T m_value;
    private T m_lastValue;

    /// <summary>Raised with (new value, old value).</summary>
    public event Action<T, T>? onValueChanged;

    public T Value { get => m_value; set => m_value = value; }

    protected abstract bool SameValue(T a, T b);

    protected override void Update()
    {
        var listeners = onValueChanged;
        if (listeners is null) return;
        if (SameValue(m_lastValue, m_value)) return;
        var old = m_lastValue;
        m_lastValue = m_value;
        listeners(m_value, old);
    }

    protected override void OnDestroy() => onValueChanged = null;
}
