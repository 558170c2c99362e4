using Quarl;
using Quarl.Lua;
using Quarl.Tweening;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>
/// Turns a horizontal scroll view whose content is laid out by a horizontal layout group into pages: it
/// turns to a page by index, one page back or forward, or on a fast swipe, and tells Lua before and after
/// the page changes. Page indices are 0-based.
/// </summary>
public class ZNLUIScrollRectExt : UIComponent, IDragHandler
{
    public ScrollRect? m_scrollRect;
    public HorizontalLayoutGroup? m_honrizontalLayoutGroup;
    public bool m_enablePageSwipeGesture;
    public float m_swapGestureThreshold = 80f;
    public float m_pageTurningDeltaTime = 0.3f;
    private Tween? m_pageTurningTween;
    private LuaFunction? m_pageChangedFunc;
    private LuaFunction? m_pageWillChangeFunc;

    /// <summary>Whether a page turn is running.</summary>
    public bool IsTurning => m_pageTurningTween is { IsActive: true };

    private RectTransform? Content => EngineObject.IsAlive(m_scrollRect) && EngineObject.IsAlive(m_scrollRect!.Content) ? m_scrollRect.Content : null;
    private HorizontalLayoutGroup? Layout => EngineObject.IsAlive(m_honrizontalLayoutGroup) ? m_honrizontalLayoutGroup : null;

    /// <summary>The content's width.</summary>
    public float TotalWidth => Content?.Rect.Width ?? 0f;

    /// <summary>How far the content can scroll: its width less the viewport's.</summary>
    public float ScrollWidth
    {
        get
        {
            if (Content is not { } content) return 0f;
            var viewport = EngineObject.IsAlive(m_scrollRect!.Viewport) ? m_scrollRect.Viewport! : m_scrollRect.RectTransform;
            return content.Rect.Width - (viewport?.Rect.Width ?? 0f);
        }
    }

    /// <summary>The number of the content's children that are active themselves.</summary>
    public int PageCount
    {
        get
        {
            if (Content is not { } content) return 0;
            int n = 0;
            for (int i = 0; i < content.ChildCount; i++) if (content.GetChild(i).SceneObject.ActiveSelf) n++;
            return n;
        }
    }

    public float PageWidth
    {
        get
        {
            int pages = PageCount;
            float total = TotalWidth;
            if (pages == 0) return total;
            if (Layout is { } g) return (total - g.Spacing * (pages - 1) - g.Padding.Left - g.Padding.Right) / pages;
            return total / pages;
        }
    }

    /// <summary>The scroll view's horizontal position that shows page <paramref name="pageIndex"/>.</summary>
    public float GetPageNormalizedPos(int pageIndex)
    {
        float scroll = ScrollWidth;
        if (scroll <= 0) return 0f;
        if (Layout is { } g) return (g.Padding.Left + (PageWidth + g.Spacing) * pageIndex) / scroll;
        return PageWidth * pageIndex / scroll;
    }

    public int CurrentPageIndex
    {
        get
        {
            float scroll = ScrollWidth;
            if (scroll <= 0 || m_scrollRect is null) return 0;
            float pos = m_scrollRect.HorizontalNormalizedPosition;
            float step = Layout is { } g ? PageWidth + g.Spacing : PageWidth;
            if (!(step > 0)) return 0;
            float offset = Layout is { } l ? scroll * pos - l.Padding.Left : scroll * pos;
            return (int)Math.Round(offset / step, MidpointRounding.ToEven);
        }
    }

    public void SetPageChangedCallback(LuaFunction? function) => LuaFunctionSlot.Replace(ref m_pageChangedFunc, function);
    public void SetPageWillChangeCallback(LuaFunction? function) => LuaFunctionSlot.Replace(ref m_pageWillChangeFunc, function);

    /// <summary>Turns to page <paramref name="index"/> (clamped to the pages there are), at once or animated.</summary>
    public void SetPageIndex(int index, bool instantly)
    {
        int target = Math.Max(0, Math.Min(PageCount - 1, index));
        int before = CurrentPageIndex;
        Call(m_pageWillChangeFunc, before, target);
        // A turn already running is stopped where it is: two tweens on one scroll position fight.
        KillTurn();
        if (instantly)
        {
            if (m_scrollRect is { } sr && Content is not null) sr.HorizontalNormalizedPosition = GetPageNormalizedPos(target);
            Call(m_pageChangedFunc, before, CurrentPageIndex);
            return;
        }
        if (m_scrollRect is not { } scroll || Content is null)
        {
            Call(m_pageChangedFunc, before, CurrentPageIndex);
            return;
        }
        Tween? tween = null;
        tween = TweenManager.Main.To(() => scroll.HorizontalNormalizedPosition, v => scroll.HorizontalNormalizedPosition = v,
                GetPageNormalizedPos(target), m_pageTurningDeltaTime)
            .SetTarget(this)
            .OnComplete(() => Call(m_pageChangedFunc, before, CurrentPageIndex))
            .OnKill(() => { if (ReferenceEquals(m_pageTurningTween, tween)) m_pageTurningTween = null; });
        m_pageTurningTween = tween;
    }

    private void KillTurn()
    {
        var running = m_pageTurningTween;
        m_pageTurningTween = null;
        if (running is { IsActive: true }) running.Kill(false);
    }

    public void PageUp()
    {
        if (IsTurning) return;
        SetPageIndex(CurrentPageIndex - 1, false);
    }

    public void PageDown()
    {
        if (IsTurning) return;
        SetPageIndex(CurrentPageIndex + 1, false);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_enablePageSwipeGesture || IsTurning) return;
        float dx = eventData.Delta.X;
        // A drag to the right shows the page before.
        if (dx > m_swapGestureThreshold) PageUp();
        else if (dx < -m_swapGestureThreshold) PageDown();
    }

    protected override void OnDisable() => CompleteRunningTurn();

    /// <summary>
    /// Completes a running page turn at once, so its changed call is made (what disabling does; Lua calls
    /// it as <c>OnDisable</c>).
    /// </summary>
    public void CompleteRunningTurn()
    {
        var running = m_pageTurningTween;
        if (running is { IsActive: true }) running.Complete();
        m_pageTurningTween = null;
    }

    protected override void OnDestroy()
    {
        KillTurn();
        LuaFunctionSlot.Clear(ref m_pageChangedFunc);
        LuaFunctionSlot.Clear(ref m_pageWillChangeFunc);
    }

    private void Call(LuaFunction? function, int a, int b)
    {
        if (!LuaRef.IsAlive(function)) return;
        try { function!.Call((double)a, (double)b); }
        catch (LuaScriptException e) { ZNLUtil.ZNLLogError(this, "Lua error in a page callback: " + e.Message); }
    }
}

/// <summary>Members Lua calls by names the engine keeps for its own lifecycle.</summary>
public static class ZNLUIScrollRectExtLua
{
    /// <summary>Lua's <c>OnDisable()</c>: completes a running page turn at once.</summary>
    public static void OnDisable(this ZNLUIScrollRectExt ext) => ext.CompleteRunningTurn();
}
