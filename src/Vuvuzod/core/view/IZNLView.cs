/*
 * Sets the contract between a scene component and its Lua controller: binding, calls into Lua,
 * click handlers and values prepared beforehand. ZNLViewBase implements it by handing most of the
 * work to its ZNLViewLuaBridge.
 */
using Quarl;
using Quarl.Lua;
using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Everything that hosts a Lua controller: the views and the Lua-driven UI behaviours.</summary>
public interface IZNLView
{
    bool IsAwaken { get; }
    bool IsViewInitialized { get; }
    bool EnableViewUpdate { get; set; }
    bool EnableTransformChangedEvent { get; set; }
    bool EnableMultiTouchOnButton { get; set; }
    /// <summary>
    /// Has no setter here; ZNLViewBase returns its configured field and binds the controller from
    /// that path.
    /// </summary>
    string? AutoLoadLuaModulePath { get; }
    void InitView();
    void InitCtrl(LuaTable? ctrl, string? moduleName);
    bool InitDefaultCtrl();
    /// <summary>
    /// In ZNLViewBase reading this creates the binding if there is none yet, and assigning it
    /// replaces the bridge and points the new one at the view.
    /// </summary>
    ZNLViewLuaBridge LuaBridge { set; get; }
    /// <summary>
    /// ZNLViewBase does nothing here when no binding was ever made.
    /// </summary>
    void DisposeBridge();
    void DisposePreSetupCaches();
    /// <summary>
    /// Null in ZNLViewBase until a binding exists, so check it before use.
    /// </summary>
    LuaTable? LuaCtrl { get; }
    string? LuaCtrlModuleName { get; }
    void CallMethod(string func, params object?[] args);
    void CallMethodOnCtrl(string func, params object?[] args);
    /// <summary>
    /// T follows from the default: a default of 0 asks for an int, 0f for a float.
    /// </summary>
    T InvokeMethod<T>(string func, T defaultReturn, params object?[] args);
    T InvokeMethodOnCtrl<T>(string func, T defaultReturn, params object?[] args);
    bool TryCallMethod(string func, params object?[] args);
    bool TryCallMethodOnCtrl(string func, params object?[] args);
    bool TryInvokeMethod<T>(string func, T defaultReturn, out T returnValue, params object?[] args);
    bool TryInvokeMethodOnCtrl<T>(string func, T defaultReturn, out T returnValue, params object?[] args);
    void AddClick(Selectable? btn, LuaFunction? luafunc, object? target, params object?[]? data);
    void RemoveClick(Selectable? btn, object? target);
    void ClearAllClicks(LuaTable[]? ignoreClicks);
    ZNLViewUOPair[]? PreSetupUIComponents { get; set; }
    ZNLViewUOPair[]? PreSetupObjects { get; set; }
    ZNLViewStringValuePair[]? PreSetupStrings { get; set; }
    ZNLViewNumberValuePair[]? PreSetupNumbers { get; set; }
    EngineObject? GetPreSetupUICom(string key);
    void PreSetupUICom(string key, EngineObject? value);
    EngineObject? GetPreSetupUO(string key);
    void PreSetupUO(string key, EngineObject? value);
    string? GetPreSetupString(string key);
    void PreSetupString(string key, string? value);
    /// <summary>
    /// A float can't be null, so the result alone may not tell a missing key from a stored number.
    /// </summary>
    float GetPreSetupNumber(string key);
    void PreSetupNumber(string key, float value);
    LuaTable? GetAllPreSetupUIComs();
    LuaTable? GetAllPreSetupUOs();
    LuaTable? GetAllPreSetupStrings();
    LuaTable? GetAllPreSetupNumbers();
}
