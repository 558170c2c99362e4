/*
 * Implements the controller-facing half of IZNLView by relaying to LuaBridge. That getter creates
 * the view's binding on first use, so a call made before Awake already brings the binding into
 * being, whereas IsAwaken and LuaCtrl only look at an existing one. The four array properties are
 * the exception: they read and write the view's own fields and do not touch the bridge.
 */
using Quarl;
using Quarl.Lua;
using Quarl.UI;

namespace Vuvuzod.Core;

public partial class ZNLViewBase
{
    /// <summary>
    /// The array goes on as it is, so the bridge receives the same argument list and not an array
    /// nested in another.
    /// </summary>
    public void CallMethod(string func, params object?[] args) => LuaBridge.CallMethod(func, args);
    public void CallMethodOnCtrl(string func, params object?[] args) => LuaBridge.CallMethodOnCtrl(func, args);
    public T InvokeMethod<T>(string func, T defaultReturn, params object?[] args) => LuaBridge.InvokeMethod(func, defaultReturn, args);
    public T InvokeMethodOnCtrl<T>(string func, T defaultReturn, params object?[] args) => LuaBridge.InvokeMethodOnCtrl(func, defaultReturn, args);
    public bool TryCallMethod(string func, params object?[] args) => LuaBridge.TryCallMethod(func, args);
    public bool TryCallMethodOnCtrl(string func, params object?[] args) => LuaBridge.TryCallMethodOnCtrl(func, args);
    /// <summary>
    /// The out value is assigned by the bridge on every normal return; nothing here falls back to
    /// the default.
    /// </summary>
    public bool TryInvokeMethod<T>(string func, T defaultReturn, out T returnValue, params object?[] args) => LuaBridge.TryInvokeMethod(func, defaultReturn, out returnValue, args);
    public bool TryInvokeMethodOnCtrl<T>(string func, T defaultReturn, out T returnValue, params object?[] args) => LuaBridge.TryInvokeMethodOnCtrl(func, defaultReturn, out returnValue, args);

    /// <summary>
    /// A lone null after the target makes data itself null, while leaving it out gives an empty
    /// array.
    /// </summary>
    public void AddClick(Selectable? btn, LuaFunction? luafunc, object? target, params object?[]? data) => LuaBridge.AddClick(btn, luafunc, target, data);
    /// <summary>
    /// Takes no function, only the button and the target, so keep the target given to AddClick for
    /// the removal.
    /// </summary>
    public void RemoveClick(Selectable? btn, object? target) => LuaBridge.RemoveClick(btn, target);
    public void ClearAllClicks(LuaTable[]? ignoreClicks) => LuaBridge.ClearAllClicks(ignoreClicks);

    /// <summary>
    /// Hands out the field's own array, not a copy: changing an element through it changes the
    /// view's setting. Assigning a new array does not notify the bridge.
    /// </summary>
    public ZNLViewUOPair[]? PreSetupUIComponents { get => m_preSetupUIComponents; set => m_preSetupUIComponents = value; }
    public ZNLViewUOPair[]? PreSetupObjects { get => m_preSetupObjects; set => m_preSetupObjects = value; }
    public ZNLViewStringValuePair[]? PreSetupStrings { get => m_preSetupStrings; set => m_preSetupStrings = value; }
    public ZNLViewNumberValuePair[]? PreSetupNumbers { get => m_preSetupNumbers; set => m_preSetupNumbers = value; }

    public EngineObject? GetPreSetupUICom(string key) => LuaBridge.GetPreSetupUICom(key);
    public void PreSetupUICom(string key, EngineObject? value) => LuaBridge.PreSetupUICom(key, value);
    public EngineObject? GetPreSetupUO(string key) => LuaBridge.GetPreSetupUO(key);
    public void PreSetupUO(string key, EngineObject? value) => LuaBridge.PreSetupUO(key, value);
    public string? GetPreSetupString(string key) => LuaBridge.GetPreSetupString(key);
    public void PreSetupString(string key, string? value) => LuaBridge.PreSetupString(key, value);
    public float GetPreSetupNumber(string key) => LuaBridge.GetPreSetupNumber(key);
    public void PreSetupNumber(string key, float value) => LuaBridge.PreSetupNumber(key, value);

    /// <summary>
    /// Unlike the array property, this goes through the bridge and yields a Lua table, which may be
    /// null.
    /// </summary>
    public LuaTable? GetAllPreSetupUIComs() => LuaBridge.GetAllPreSetupUIComs();
    public LuaTable? GetAllPreSetupUOs() => LuaBridge.GetAllPreSetupUOs();
    public LuaTable? GetAllPreSetupStrings() => LuaBridge.GetAllPreSetupStrings();
    public LuaTable? GetAllPreSetupNumbers() => LuaBridge.GetAllPreSetupNumbers();
}
