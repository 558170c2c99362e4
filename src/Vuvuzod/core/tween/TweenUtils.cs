/*
 * Builds tweens on TweenManager.Main and ties the Lua handles they use to one LuaRefs record per
 * tween, kept in s_refs. The TweenFloat, TweenVector2 and TweenVector3 factories pass their tween
 * to Track, which stores the update function and hooks Finish to completion and kill. OnComplete
 * puts its function and self argument in the same record, or in a new one for a tween without a
 * record, so a single Finish frees them together. Script errors raised by the Lua callbacks are
 * logged here and go no further.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quarl.Lua;
using Quarl.Tweening;

namespace Vuvuzod.Core;

/// <summary>
/// Lets Lua animate plain numbers and vectors: each intermediate value goes to a Lua function. Every Lua
/// value a tween holds is released once the tween completes or is killed, whichever comes first.
/// </summary>
public static class TweenUtils
{
    /// <summary>
    /// The Lua handles one tween owns. Each field is set to null as it is released, so a second
    /// release finds nothing to do.
    /// </summary>
    private sealed class LuaRefs
    {
        public LuaFunction? update;
        public LuaFunction? complete;
        public object? self;

        public void ReleaseAll()
        {
            update?.Release();
            update = null;
            ReleaseCompletion();
        }

        /// <summary>
        /// Split from ReleaseAll so that a new completion can replace the old one while the update
        /// function keeps running. Only a self that is a LuaTable is released; another object is
        /// just dropped.
        /// </summary>
        public void ReleaseCompletion()
        {
            complete?.Release();
            complete = null;
            if (self is LuaTable t) t.Release();
            self = null;
        }
    }

    /// <summary>
    /// Keyed weakly by tween, so an entry here does not by itself keep a tween in memory.
    /// </summary>
    private static readonly ConditionalWeakTable<Tween, LuaRefs> s_refs = new();

    /// <summary>Lua values held by tweens made here that are still alive, for leak checks.</summary>
    public static int HeldTweenCount => s_refs.Count();

    private static T Track<T>(T tween, LuaFunction? onUpdate) where T : Tween
    {
        var refs = new LuaRefs { update = onUpdate };
        s_refs.AddOrUpdate(tween, refs);
        tween.OnComplete(() => Finish(tween, refs));
        tween.OnKill(() => Finish(tween, refs));
        return tween;
    }

    /// <summary>
    /// Can run twice for one tween, on completion and again on kill. The second run finds null
    /// fields and no table entry, and changes nothing.
    /// </summary>
    private static void Finish(Tween tween, LuaRefs refs)
    {
        refs.ReleaseAll();
        s_refs.Remove(tween);
    }

    private static void Report(Tween tween, LuaScriptException e) => ZNLUtil.LogError(nameof(TweenUtils), e.ToString());

    public static Tweener<float> TweenFloat(float start, float end, float duration, LuaFunction? OnUpdate, Ease ease)
    {
        // Declared before the call because the setter below captures it; it is assigned once To
        // returns.
        Tweener<float>? tween = null;
        tween = TweenManager.Main.To(() => start, v =>
        {
            // The handle may have been released while the tween still steps, so it is checked at
            // each step. A script error is logged and the tween goes on, so a function that keeps
            // failing logs once per step.
            if (!LuaRef.IsAlive(OnUpdate)) return;
            try { OnUpdate!.Call(v); }
            catch (LuaScriptException e) { Report(tween!, e); }
        }, end, duration);
        tween.SetEase(ease);
        return Track(tween, OnUpdate);
    }

    public static Tweener<Vector2> TweenVector2(Vector2 start, Vector2 end, float duration, LuaFunction? OnUpdate)
    {
        Tweener<Vector2>? tween = null;
        tween = TweenManager.Main.To(() => start, v =>
        {
            if (!LuaRef.IsAlive(OnUpdate)) return;
            try { OnUpdate!.Call(v); }
            catch (LuaScriptException e) { Report(tween!, e); }
        }, end, duration);
        return Track(tween, OnUpdate);
    }

    public static Tweener<Vector3> TweenVector3(Vector3 start, Vector3 end, float duration, LuaFunction? OnUpdate)
    {
        Tweener<Vector3>? tween = null;
        tween = TweenManager.Main.To(() => start, v =>
        {
            if (!LuaRef.IsAlive(OnUpdate)) return;
            try { OnUpdate!.Call(v); }
            catch (LuaScriptException e) { Report(tween!, e); }
        }, end, duration);
        return Track(tween, OnUpdate);
    }

    public static Tween SetEase(Tween tweener, Ease ease) => tweener.SetEase(ease);

    public static Tween OnComplete(Tween tweener, LuaFunction? func) => OnCompleteCore(tweener, func, null, false);

    /// <summary>
    /// A null self is still passed as an argument here, whereas the overload without self calls the
    /// function with none; withSelf keeps the two apart.
    /// </summary>
    public static Tween OnComplete(Tween tweener, LuaFunction? func, object? self) => OnCompleteCore(tweener, func, self, true);

    private static Tween OnCompleteCore(Tween tweener, LuaFunction? func, object? self, bool withSelf)
    {
        // A tween that did not go through Track has no record yet, so it gets one with its own
        // kill hook. The completion hook is set below for both cases.
        if (!s_refs.TryGetValue(tweener, out var refs))
        {
            refs = new LuaRefs();
            s_refs.AddOrUpdate(tweener, refs);
            tweener.OnKill(() => Finish(tweener, refs));
        }
        // A completion set before is replaced; what it held is let go now.
        refs.ReleaseCompletion();
        refs.complete = func;
        refs.self = self;
        tweener.OnComplete(() =>
        {
            try
            {
                if (LuaRef.IsAlive(refs.complete))
                {
                    if (withSelf) refs.complete!.Call(refs.self);
                    else refs.complete!.Call();
                }
            }
            catch (LuaScriptException e)
            {
                ZNLUtil.LogError(nameof(TweenUtils), e.ToString());
            }
            finally
            {
                // Release comes after the call, because the function and self must be live while
                // Lua runs, and in a finally so that a failing function is released too.
                Finish(tweener, refs);
            }
        });
        return tweener;
    }

    public static Tween SetDelay(Tween tweener, float delay) => tweener.SetDelay(delay);

    public static Tween SetLoops(Tween tweener, int loops) => tweener.SetLoops(loops);

    public static Tween SetLoops(Tween tweener, int loops, bool yoyo) => tweener.SetLoops(loops, yoyo ? LoopMode.Yoyo : LoopMode.Restart);

    public static Tween SetTarget(Tween tweener, object? target) => tweener.SetTarget(target);
}
