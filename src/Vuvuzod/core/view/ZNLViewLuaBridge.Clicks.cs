using Quarl;
using Quarl.Lua;
using Quarl.UI;

namespace Vuvuzod.Core;

public partial class ZNLViewLuaBridge
{
    private readonly Dictionary<int, List<_ButtonLuaFuncs>> m_buttonLuaFuncs;

    /// <summary>One click binding: a control, the Lua function it calls and what is passed along.</summary>
    public sealed class _ButtonLuaFuncs
    {
        public Selectable? btn;
        public LuaFunction? luafunc;
        public bool isCalling;
        public Action? call;
        public Action<bool>? bcall;
        public object? target;
        public object?[]? data;

        public void Dispose()
        {
            if (EngineObject.IsAlive(btn))
            {
                switch (btn)
                {
                    case Button b when call is not null: b.OnClick.RemoveListener(call); break;
                    case Toggle t when bcall is not null: t.OnValueChanged.RemoveListener(bcall); break;
                    case { } other when bcall is not null && ClickSources.TryFind(other, out var source): source.RemoveListener(other, bcall); break;
                }
            }
            btn = null;
            call = null;
            bcall = null;
            // Disposed from inside its own call: the function and its arguments stay valid until the
            // call returns.
            if (isCalling)
            {
                ZNLUtil.SafeDelayDisposeLua(luafunc);
                ZNLUtil.SafeDelayDisposeLua(target);
                ZNLUtil.SafeDelayDisposeLua(data);
            }
            else
            {
                ZNLUtil.SafeDisposeLua(luafunc);
                ZNLUtil.SafeDisposeLua(target);
                ZNLUtil.SafeDisposeLua(data);
            }
            luafunc = null;
            target = null;
            data = null;
        }
    }

    /// <summary>Number of bindings the bridge tracks for <paramref name="btn"/>.</summary>
    public int ClickBindingCount(Selectable btn) => m_buttonLuaFuncs.TryGetValue(btn.InstanceId, out var l) ? l.Count : 0;

    public void AddClick(Selectable? btn, LuaFunction? luafunc, object? target, params object?[]? data)
    {
        if (!EngineObject.IsAlive(btn))
        {
            ZNLUtil.LogError(LogTag, "Btn should not be null!");
            return;
        }
        RemoveClick(btn, target);
        var binding = new _ButtonLuaFuncs { btn = btn, luafunc = luafunc, target = target, data = data, isCalling = false };
        switch (btn)
        {
            case Button b:
                binding.call = () => Fire(binding, null);
                b.OnClick.AddListener(binding.call);
                break;
            case Toggle t:
                binding.bcall = isOn => Fire(binding, isOn);
                t.OnValueChanged.AddListener(binding.bcall);
                break;
            case { } other when ClickSources.TryFind(other, out var source):
                binding.bcall = flag => Fire(binding, flag);
                source.AddListener(other, binding.bcall);
                break;
        }
        if (!m_buttonLuaFuncs.TryGetValue(btn!.InstanceId, out var list))
        {
            list = new List<_ButtonLuaFuncs>();
            m_buttonLuaFuncs[btn.InstanceId] = list;
        }
        list.Add(binding);
    }

    private bool CheckSelected(Selectable? btn)
    {
        if (!EventSystem.MultiTouchEnabled) return true;
        if (!EngineObject.IsAlive(btn)) return false;
        if (View is { EnableMultiTouchOnButton: true }) return true;
        var selected = EventSystem.Current?.SelectedObject;
        return selected is not null && ReferenceEquals(selected, btn!.SceneObject);
    }

    private void Fire(_ButtonLuaFuncs binding, bool? flag)
    {
        if (!CheckSelected(binding.btn)) return;
        var func = binding.luafunc;
        if (!LuaRef.IsAlive(func)) return;
        var extra = binding.data ?? Array.Empty<object?>();
        var args = new object?[(flag.HasValue ? 3 : 2) + extra.Length];
        args[0] = binding.target;
        args[1] = binding.btn;
        int i = 2;
        if (flag.HasValue) args[i++] = flag.Value;
        foreach (var d in extra) args[i++] = d;
        binding.isCalling = true;
        try
        {
            ZNLUtil.ArbitraryCall(func!, args);
        }
        catch (LuaScriptException e)
        {
            // The control's event gets no Lua error: the click is logged and the binding stays usable.
            ZNLUtil.LogErrorFormat(LogTag, "Lua error in click of {0}: {1}", ViewName, e.Message);
        }
        finally
        {
            binding.isCalling = false;
        }
    }

    /// <summary>Removes the control's bindings of <paramref name="target"/>; a Lua target matches by the value it holds.</summary>
    public void RemoveClick(Selectable? btn, object? target)
    {
        if (btn is null || !m_buttonLuaFuncs.TryGetValue(btn.InstanceId, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ZNLUtil.LuaValueEquals(list[i].target, target)) continue;
            var b = list[i];
            list.RemoveAt(i);
            b.Dispose();
        }
    }

    /// <summary>
    /// Removes every binding except those named by a kept table ("btn" the control, "func" the function,
    /// the function matched by its Lua value). Kept bindings go on firing but are no longer tracked.
    /// </summary>
    public void ClearAllClicks(LuaTable[]? ignoreClicks)
    {
        List<(Selectable? btn, LuaFunction? func)>? kept = null;
        if (ignoreClicks is { Length: > 0 })
        {
            kept = new();
            foreach (var t in ignoreClicks)
            {
                if (!LuaRef.IsAlive(t)) continue;
                // Read as any value: an entry of another shape names no binding, and must not stop the
                // clearing (or strand the functions read so far).
                var btn = t.RawGet<object?>("btn");
                var func = t.RawGet<object?>("func");
                (btn as LuaRef)?.Release();
                if (func is not LuaFunction f) (func as LuaRef)?.Release();
                else if (btn is Selectable s) kept.Add((s, f));
                else f.Release();
            }
        }
        try
        {
            foreach (var list in m_buttonLuaFuncs.Values)
            {
                foreach (var b in list)
                {
                    bool keep = kept is not null && kept.Exists(k =>
                        k.btn is not null && ReferenceEquals(k.btn, b.btn) && k.func is not null && k.func.ValueEquals(b.luafunc));
                    if (!keep) b.Dispose();
                }
                list.Clear();
            }
            m_buttonLuaFuncs.Clear();
        }
        finally
        {
            if (kept is not null)
                foreach (var k in kept) k.func?.Release();
        }
    }
}
