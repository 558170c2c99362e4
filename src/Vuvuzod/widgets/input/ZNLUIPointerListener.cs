/*
 * Hands pointer events from the UI system to a single script callback. Each handler only picks an
 * event type and goes through Raise, which checks that the stored function is still alive, calls
 * it and logs a script error. The function sits in one slot that AddLuaListener replaces, so this
 * component serves one callback at a time, and OnDestroy empties the slot.
 */
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>Forwards eight kinds of pointer event on its object to one Lua function: (listener, event type, event data).</summary>
public class ZNLUIPointerListener : UIComponent, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
{
    private LuaFunction? m_luaEventFunc;

    /// <summary>The Lua function held, or null.</summary>
    public LuaFunction? LuaListener => m_luaEventFunc;

    public void AddLuaListener(LuaFunction? function) => LuaFunctionSlot.Replace(ref m_luaEventFunc, function);

    public void ClearLuaListener() => LuaFunctionSlot.Clear(ref m_luaEventFunc);

    public void OnPointerEnter(PointerEventData eventData) => Raise(PointerEventType.Enter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Raise(PointerEventType.Exit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Raise(PointerEventType.Down, eventData);
    public void OnPointerUp(PointerEventData eventData) => Raise(PointerEventType.Up, eventData);
    public void OnPointerClick(PointerEventData eventData) => Raise(PointerEventType.Click, eventData);
    public void OnDrag(PointerEventData eventData) => Raise(PointerEventType.Drag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Raise(PointerEventType.BeginDrag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Raise(PointerEventType.EndDrag, eventData);

    private void Raise(PointerEventType type, PointerEventData eventData)
    {
        if (!LuaRef.IsAlive(m_luaEventFunc)) return;
        // The event type crosses as a double made from the enum's integer value, so the script
        // compares numbers. Only LuaScriptException is caught; another kind of exception goes on
        // to the caller.
        try { m_luaEventFunc!.Call(this, (double)(int)type, eventData); }
        catch (LuaScriptException e) { ZNLUtil.ZNLLogError(this, $"Lua error in the {type} listener: {e.Message}"); }
    }

    protected override void OnDestroy() => ClearLuaListener();
}
