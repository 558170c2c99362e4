using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The script side of a panel: calls the global Lua functions named after its scene object (N.Awake,
/// N.Start, N.OnClick) and keeps the Lua click handlers it adds to buttons, releasing them with the panel.
/// </summary>
public sealed class LuaBehaviour : View
{
    private readonly Dictionary<string, KeptClick> m_buttons = new(StringComparer.Ordinal);

    private readonly record struct KeptClick(LuaFunction Func, Button? Button, Action Listener);

    /// <summary>The names of the objects whose click functions are kept.</summary>
    public IReadOnlyCollection<string> KeptClickNames => m_buttons.Keys;

    protected override void Awake() => Util.CallMethod(SceneObject.Name, "Awake", SceneObject);

    protected override void Start() => Util.CallMethod(SceneObject.Name, "Start");

    /// <summary>Calls N.OnClick without arguments.</summary>
    public void OnClick() => Util.CallMethod(SceneObject.Name, "OnClick");

    /// <summary>Calls N.OnClick with the clicked object.</summary>
    public void OnClickEvent(SceneObject? go) => Util.CallMethod(SceneObject.Name, "OnClick", go);

    /// <summary>
    /// Keeps <paramref name="luafunc"/> under the object's name and calls it with the object when the
    /// object's button is clicked. Nothing happens for a null object or nil function.
    /// </summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (luafunc is null) return;
        if (go is null || !EngineObject.IsAlive(go))
        {
            luafunc.Release();   // handed over by the call, so ours to free even when unused
            return;
        }
        if (m_buttons.ContainsKey(go.Name))
        {
            // The second function would otherwise stay in the registry with no one to release it.
            ZNLUtil.LogError("LuaBehaviour", "AddClick: a click function is already kept for " + go.Name);
            luafunc.Release();
            return;
        }
        var button = go.GetComponent<Button>();
        Action listener = () =>
        {
            if (!luafunc.IsReleased) luafunc.Call(go);
        };
        button?.OnClick.AddListener(listener);
        m_buttons.Add(go.Name, new KeptClick(luafunc, button, listener));
    }

    /// <summary>Releases and forgets the function kept under the object's name; its button no longer calls it.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go is null || !m_buttons.Remove(go.Name, out var kept)) return;
        Forget(kept);
    }

    /// <summary>Releases every kept function.</summary>
    public void ClearClick()
    {
        foreach (var kept in m_buttons.Values) Forget(kept);
        m_buttons.Clear();
    }

    private static void Forget(KeptClick kept)
    {
        if (kept.Button is { } b && EngineObject.IsAlive(b)) b.OnClick.RemoveListener(kept.Listener);
        if (!kept.Func.IsReleased) kept.Func.Release();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        string name = SceneObject.Name;
        string abName = name.ToLowerInvariant().Replace("panel", "", StringComparison.Ordinal) + AppConst.ExtName;
        if (ResManager is ResourceManager res) res.UnloadAssetBundle(abName, false);
        Util.ClearMemory();
        ZNLUtil.Log("LuaBehaviour", "~" + name + " was destroy!");
    }
}
