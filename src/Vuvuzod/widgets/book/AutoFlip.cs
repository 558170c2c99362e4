/*
 * Drives a BookPro through PageFlipper and lets one turn run at a time, guarded by isPageFlipping.
 * NextPage and the Previous pair call Lua before the turn, then put the book back on paper 1 and
 * call Lua again. The Flip methods only turn, so the book keeps its new place, and the automatic
 * sequence in Update relies on this to advance paper by paper. StartFlipping arms that sequence,
 * and Update ends it at the book's flipping limits.
 */
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Widgets;

namespace ZNLFrameworkExt.UI.BookPageTurn;

/// <summary>
/// The Lua side of a book: next and previous turns with Lua calls before and after, an automatic sequence
/// of turns and access to the page objects. After each of its next or previous turns the book goes back
/// to paper 1, so a Lua screen can refill a few papers and show an endless book.
/// </summary>
public class AutoFlip : Component
{
    public BookPro? ControledBook;
    public FlipMode Mode = FlipMode.RightToLeft;
    public float PageFlipTime = 1f;
    public float DelayBeforeStart;
    public float TimeBetweenPages = 5f;
    public bool AutoStartFlip = true;
    /// <summary>
    /// True from StartFlipping until the sequence runs out, including the waits between turns;
    /// isPageFlipping covers a single turn only.
    /// </summary>
    private bool flippingStarted;
    private bool isPageFlipping;
    private float elapsedTime;
    /// <summary>
    /// Seconds until the sequence may turn again; a turn is due only once this is below zero.
    /// </summary>
    private float nextPageCountDown;
    private LuaFunction? m_PageTurnEndedFunc;
    private LuaFunction? m_PageTurnBeganFunc;

    public bool IsFlipping => isPageFlipping;
    public bool IsSequenceRunning => flippingStarted;

    protected override void Awake()
    {
        // A book that was assigned beforehand wins; otherwise the one on the same object is used.
        // If neither exists, the turn methods return without doing anything.
        if (!EngineObject.IsAlive(ControledBook)) ControledBook = GetComponent<BookPro>();
    }

    protected override void Start()
    {
        if (AutoStartFlip) StartFlipping();
    }

    /// <summary>
    /// Each slot holds one function, so a second call replaces the first rather than adding to it.
    /// </summary>
    public void AddPageTurnBeganFunc(LuaFunction? func) => LuaFunctionSlot.Replace(ref m_PageTurnBeganFunc, func);
    public void AddPageTurnEndedFunc(LuaFunction? func) => LuaFunctionSlot.Replace(ref m_PageTurnEndedFunc, func);

    private int Papers => ControledBook?.PaperCount ?? 0;
    private int Current => ControledBook?.currentPaper ?? 0;

    public SceneObject? GetPageFront(int pageIndex) => ControledBook?.GetPageFront(pageIndex);
    public SceneObject? GetPageBack(int pageIndex) => ControledBook?.GetPageBack(pageIndex);
    public SceneObject? GetCurrentFront() => Current >= 0 && Current < Papers ? ControledBook!.GetPageFront(Current) : null;
    /// <summary>
    /// The left side shows the back of the paper before the current one. With 5 papers and Current
    /// 5 there is no front left, but the back of paper 4 is still returned.
    /// </summary>
    public SceneObject? GetCurrentBack() => Current >= 1 && Current - 1 < Papers ? ControledBook!.GetPageBack(Current - 1) : null;

    /// <summary>
    /// Checks the range first, because the book logs a line for an index outside its papers.
    /// </summary>
    private SceneObject? FrontOrNull(int index) => index >= 0 && index < Papers ? ControledBook!.GetPageFront(index) : null;

    public void NextPage()
    {
        // The last paper is refused because Lua is given the front of the paper after it: with 5
        // papers, a turn can start from paper 3 but not from paper 4. FlipRightPage does allow the
        // last one.
        if (isPageFlipping || !EngineObject.IsAlive(ControledBook) || Current >= Papers - 1) return;
        CallLua(m_PageTurnBeganFunc, true, GetCurrentFront(), FrontOrNull(Current + 1));
        Turn(FlipMode.RightToLeft, () =>
        {
            // The reset comes before the Lua call, so the pages handed over are those seen from
            // paper 1, not those the turn ended on.
            ControledBook!.CurrentPaper = 1;
            CallLua(m_PageTurnEndedFunc, true, GetCurrentFront(), GetCurrentFront());
        });
    }

    public void PreviousPage() => Previous(FlipMode.LeftToRight);
    public void PreviousPageBack() => Previous(FlipMode.LeftToRightBack);

    private void Previous(FlipMode mode)
    {
        if (isPageFlipping || !EngineObject.IsAlive(ControledBook) || Current < 1) return;
        CallLua(m_PageTurnBeganFunc, false, GetCurrentFront(), FrontOrNull(Current - 1));
        Turn(mode, () =>
        {
            ControledBook!.CurrentPaper = 1;
            // With the book back on paper 1, these are the back of paper 0 and the front of paper
            // 1, the two sides now open.
            CallLua(m_PageTurnEndedFunc, false, GetCurrentBack(), GetCurrentFront());
        });
    }

    public void FlipRightPage()
    {
        if (isPageFlipping || !EngineObject.IsAlive(ControledBook) || Current >= Papers) return;
        Turn(FlipMode.RightToLeft, null);
    }

    public void FlipLeftPage()
    {
        if (isPageFlipping || !EngineObject.IsAlive(ControledBook) || Current < 1) return;
        Turn(FlipMode.LeftToRight, null);
    }

    public void FlipLeftPageBack()
    {
        if (isPageFlipping || !EngineObject.IsAlive(ControledBook) || Current < 1) return;
        Turn(FlipMode.LeftToRightBack, null);
    }

    private void Turn(FlipMode mode, Action? ended)
    {
        isPageFlipping = true;
        PageFlipper.FlipPage(ControledBook!, PageFlipTime, mode, () =>
        {
            // Cleared before ended runs, so a Lua callback at the end of a turn can start the next
            // one.
            isPageFlipping = false;
            ended?.Invoke();
        });
    }

    public void StartFlipping()
    {
        elapsedTime = 0f;
        nextPageCountDown = 0f;
        flippingStarted = true;
    }

    protected override void Update()
    {
        if (!flippingStarted) return;
        elapsedTime += GameTime.DeltaTime;
        // The countdown starts at 0 and also falls during the delay, so the first turn comes no
        // sooner than the second update and then as soon as the delay has passed. With the default
        // times it is then set to 1 + 5 = 6 seconds, which counts from the start of a turn, not
        // from its end.
        if (elapsedTime > DelayBeforeStart && nextPageCountDown < 0)
        {
            var book = ControledBook;
            if (book is not null && Mode == FlipMode.RightToLeft && book.currentPaper <= book.EndFlippingPaper) FlipRightPage();
            else if (book is not null && Mode == FlipMode.LeftToRight && book.currentPaper > book.StartFlippingPaper) FlipLeftPage();
            else
            {
                // Reached when the limit for Mode is passed, when there is no book, or when Mode
                // is LeftToRightBack, which the sequence does not handle.
                flippingStarted = false;
                Enabled = false;
                return;
            }
            nextPageCountDown = PageFlipTime + TimeBetweenPages;
        }
        nextPageCountDown -= GameTime.DeltaTime;
    }

    private void CallLua(LuaFunction? function, bool isNext, SceneObject? a, SceneObject? b)
    {
        if (!LuaRef.IsAlive(function)) return;
        // A script error is logged and goes no further, so a failing began callback does not stop
        // the turn that follows it.
        try { function!.Call(isNext, a, b); }
        catch (LuaScriptException e) { ZNLUtil.ZNLLogError(this, "Lua error in a page turn callback: " + e.Message); }
    }

    protected override void OnDestroy()
    {
        LuaFunctionSlot.Clear(ref m_PageTurnBeganFunc);
        LuaFunctionSlot.Clear(ref m_PageTurnEndedFunc);
    }
}
