/*
 * Exposes the bridge's controller calls, click bindings and preset values on the behaviour itself,
 * so callers need not hold the bridge. The methods have no logic of their own: each passes its
 * arguments to LuaBridge and returns what comes back. Reading LuaBridge makes the bridge on first
 * use, so even a lookup such as GetPreSetupString can create it, unlike the enable, disable and
 * destroy relays, which skip a bridge that does not exist yet. An override of one of these members
 * does not affect code that calls LuaBridge directly.
 */
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

public partial class ZNLUIBehaviour
{
    /// <summary>
    /// An object?[] given to a params parameter is passed as it is, not wrapped, so args reaches
    /// the bridge as the caller's own array. A caller that reuses the arrays from Args therefore
    /// causes no further allocation here.
    /// </summary>
    public virtual void CallMethod(string func, params object?[] args) => LuaBridge.CallMethod(func, args);
    public virtual void CallMethodOnCtrl(string func, params object?[] args) => LuaBridge.CallMethodOnCtrl(func, args);
    public virtual T InvokeMethod<T>(string func, T defaultReturn, params object?[] args) => LuaBridge.InvokeMethod(func, defaultReturn, args);
    public virtual T InvokeMethodOnCtrl<T>(string func, T defaultReturn, params object?[] args) => LuaBridge.InvokeMethodOnCtrl(func, defaultReturn, args);
    public virtual bool TryCallMethod(string func, params object?[] args) => LuaBridge.TryCallMethod(func, args);
    public virtual bool TryCallMethodOnCtrl(string func, params object?[] args) => LuaBridge.TryCallMethodOnCtrl(func, args);
    public virtual bool TryInvokeMethod<T>(string func, T defaultReturn, out T returnValue, params object?[] args) => LuaBridge.TryInvokeMethod(func, defaultReturn, out returnValue, args);
    public virtual bool TryInvokeMethodOnCtrl<T>(string func, T defaultReturn, out T returnValue, params object?[] args) => LuaBridge.TryInvokeMethodOnCtrl(func, defaultReturn, out returnValue, args);

    public virtual void AddClick(Selectable? btn, LuaFunction? luafunc, object? target, params object?[]? data) => LuaBridge.AddClick(btn, luafunc, target, data);
    public virtual void RemoveClick(Selectable? btn, object? target) => LuaBridge.RemoveClick(btn, target);
    public virtual void ClearAllClicks(LuaTable[]? ignoreClicks) => LuaBridge.ClearAllClicks(ignoreClicks);

    /// <summary>
    /// These four properties read and write the saved fields directly and do not go through the
    /// bridge, so using them does not create one. The keyed accessors below ask the bridge instead.
    /// </summary>
    public virtual ZNLViewUOPair[]? PreSetupUIComponents { get => m_preSetupUIComponents; set => m_preSetupUIComponents = value; }
    public virtual ZNLViewUOPair[]? PreSetupObjects { get => m_preSetupObjects; set => m_preSetupObjects = value; }
    public virtual ZNLViewStringValuePair[]? PreSetupStrings { get => m_preSetupStrings; set => m_preSetupStrings = value; }
    public virtual ZNLViewNumberValuePair[]? PreSetupNumbers { get => m_preSetupNumbers; set => m_preSetupNumbers = value; }

    public virtual EngineObject? GetPreSetupUICom(string key) => LuaBridge.GetPreSetupUICom(key);
    public virtual void PreSetupUICom(string key, EngineObject? value) => LuaBridge.PreSetupUICom(key, value);
    public virtual EngineObject? GetPreSetupUO(string key) => LuaBridge.GetPreSetupUO(key);
    public virtual void PreSetupUO(string key, EngineObject? value) => LuaBridge.PreSetupUO(key, value);
    public virtual string? GetPreSetupString(string key) => LuaBridge.GetPreSetupString(key);
    public virtual void PreSetupString(string key, string? value) => LuaBridge.PreSetupString(key, value);
    public virtual float GetPreSetupNumber(string key) => LuaBridge.GetPreSetupNumber(key);
    public virtual void PreSetupNumber(string key, float value) => LuaBridge.PreSetupNumber(key, value);

    public virtual LuaTable? GetAllPreSetupUIComs() => LuaBridge.GetAllPreSetupUIComs();
    public virtual LuaTable? GetAllPreSetupUOs() => LuaBridge.GetAllPreSetupUOs();
    public virtual LuaTable? GetAllPreSetupStrings() => LuaBridge.GetAllPreSetupStrings();
    public virtual LuaTable? GetAllPreSetupNumbers() => LuaBridge.GetAllPreSetupNumbers();
}
