using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>
/// Announces size changes of its object's rectangle (a scroll view's viewport), so that a recycling
/// layout can work out its visible range again.
/// </summary>
public class ZNLRectTransformObserver : UIComponent
{
    /// <summary>The event type: its listeners take the observer whose rectangle changed.</summary>
    public sealed class RectTransformDimensionChangedEvent
    {
        private readonly List<Action<ZNLRectTransformObserver>> m_listeners = new();
        private Action<ZNLRectTransformObserver>[] m_snapshot = [];

        public void AddListener(Action<ZNLRectTransformObserver> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            m_listeners.Add(listener);
            m_snapshot = m_listeners.ToArray();
        }

        public void RemoveListener(Action<ZNLRectTransformObserver> listener)
        {
            if (m_listeners.Remove(listener)) m_snapshot = m_listeners.ToArray();
        }

        public void RemoveAllListeners()
        {
            m_listeners.Clear();
            m_snapshot = [];
        }

        public int ListenerCount => m_listeners.Count;

        public void Invoke(ZNLRectTransformObserver observer)
        {
            // The snapshot lets a listener remove itself while the event runs; one that throws does not
            // keep the others from hearing the change.
            foreach (var l in m_snapshot)
            {
                try { l(observer); }
                catch (Exception e) { EngineLog.Exception(e, "rect dimension listener"); }
            }
        }
    }

    public RectTransformDimensionChangedEvent? dimensionChangedEvent = new();

    public RectTransform? rectTransform => RectTransform;

    protected override void OnRectDimensionsChanged()
    {
        base.OnRectDimensionsChanged();
        dimensionChangedEvent?.Invoke(this);
    }
}
