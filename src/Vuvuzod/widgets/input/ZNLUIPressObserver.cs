using System.Collections;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>
/// Reports long presses on its object: a press held for <see cref="PressDelay"/> seconds of real time is
/// reported as pressed, and its end as released, to an engine event and to one Lua function. A press
/// begins when the pointer goes down on the object and ends when it goes up, leaves the object, or the
/// component is disabled; the release of a press let go before the delay is reported as a click.
/// </summary>
public class ZNLUIPressObserver : UIComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The press event: (observer, pressed).</summary>
    public sealed class PressEvent : WidgetEvent<ZNLUIPressObserver, bool>
    {
    }

    private PressEvent? m_event;
    private float m_pressDelay = 2f;
    private bool m_isPressing;
    private bool m_reportedLong;
    private LuaFunction? m_luaEventFunc;
    private GameTask? m_delay;

    /// <summary>Seconds of real time a press must last; never below 0.</summary>
    public float PressDelay
    {
        get => m_pressDelay;
        set => m_pressDelay = float.IsNaN(value) ? 0f : MathF.Max(0f, value);
    }

    public bool IsPressing => m_isPressing;

    public void AddLuaListener(LuaFunction? function) => LuaFunctionSlot.Replace(ref m_luaEventFunc, function);

    public void ClearLuaListener() => LuaFunctionSlot.Clear(ref m_luaEventFunc);

    public void AddListener(Action<ZNLUIPressObserver, bool> action) => (m_event ??= new PressEvent()).AddListener(action);
    public void RemoveListener(Action<ZNLUIPressObserver, bool> action) => m_event?.RemoveListener(action);
    public void RemoveAllListeners() => m_event?.RemoveAllListeners();

    // Only the pointer going down on the object begins a press: hovering a desktop pointer over it
    // for the delay would otherwise count as a long press.
    public void OnPointerDown(PointerEventData eventData) => BeginPress();
    public void OnPointerUp(PointerEventData eventData) => EndPress(released: true);
    public void OnPointerEnter(PointerEventData eventData) { }
    public void OnPointerExit(PointerEventData eventData) => EndPress(released: false);

    protected override void OnDisable() => EndPress(released: false);

    private void BeginPress()
    {
        if (m_isPressing) return;
        m_isPressing = true;
        m_reportedLong = false;
        StopAllTasks();
        m_delay = StartTask(DelayRoutine());
    }

    private IEnumerator DelayRoutine()
    {
        yield return new WaitRealtimeSeconds(m_pressDelay);
        m_delay = null;
        if (!m_isPressing) yield break;
        m_reportedLong = true;
        Report(true, false);
    }

    private void EndPress(bool released)
    {
        if (!m_isPressing) return;
        m_isPressing = false;
        StopAllTasks();
        m_delay = null;
        Report(false, released && !m_reportedLong);
    }

    private void Report(bool pressed, bool clicked)
    {
        m_event?.Invoke(this, pressed);
        if (!LuaRef.IsAlive(m_luaEventFunc)) return;
        try { m_luaEventFunc!.Call(this, pressed, clicked); }
        catch (LuaScriptException e) { ZNLUtil.ZNLLogError(this, "Lua error in the press listener: " + e.Message); }
    }

    protected override void OnDestroy()
    {
        ClearLuaListener();
        RemoveAllListeners();
    }
}
