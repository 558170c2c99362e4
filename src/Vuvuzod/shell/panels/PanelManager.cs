using System.Numerics;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// Opens and closes Lua-driven panels under the GUI camera: a panel "X" is the template "XPanel" of the
/// bundle "x.quarl3d", instantiated with a <see cref="LuaBehaviour"/>.
/// </summary>
public sealed class PanelManager : Manager
{
    /// <summary>The tag of the object panels are placed under.</summary>
    public const string GuiCameraTag = "GuiCamera";

    // Layer 0 is the engine's "Default" layer.
    private const int DefaultLayer = 0;

    private Transform? m_parent;

    /// <summary>The transform of the object tagged "GuiCamera", looked up on use until one is found.</summary>
    public Transform? Parent
    {
        get
        {
            if (m_parent is null || !EngineObject.IsAlive(m_parent))
                m_parent = SceneObject.FindWithTag(GuiCameraTag).FirstOrDefault()?.Transform;
            return m_parent;
        }
    }

    /// <summary>Loads and opens the panel <paramref name="name"/> unless it is open; <paramref name="func"/> (may be nil) hears the instance.</summary>
    public void CreatePanel(string name, LuaFunction? func)
    {
        var parent = Parent;
        // The instance is named name + "Panel", so that name is checked too: a second call must not open a copy.
        if (parent is not null && (parent.Find(name) is not null || parent.Find(name + "Panel") is not null))
        {
            func?.Release();
            return;
        }
        if (ResManager is not ResourceManager res)
        {
            func?.Release();
            ZNLUtil.LogError("PanelManager", "CreatePanel: no resource manager for " + name);
            return;
        }
        string assetName = name + "Panel";
        res.LoadAsset<SceneObject>(name.ToLowerInvariant() + AppConst.ExtName, [assetName], objs =>
        {
            // The caller's function is released once the load answers: nothing else would free its handle.
            try { Open(objs, assetName, name, func); }
            finally { func?.Release(); }
        }, null, true);
    }

    private void Open(EngineObject[]? objs, string assetName, string name, LuaFunction? func)
    {
            if (objs is null || objs.Length == 0 || objs[0] is not SceneObject template) return;
            var go = SceneObject.Instantiate(template);
            go.Name = assetName;
            go.Layer = DefaultLayer;
            var at = Parent;
            go.Transform.SetParent(at, keepWorld: true);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            if (go.GetComponent<LuaBehaviour>() is null) go.AddComponent<LuaBehaviour>();
            if (func is not null && !func.IsReleased) func.Call(go);
            ZNLUtil.LogWarning("PanelManager", "CreatePanel::>> " + name + " " + template);
    }

    /// <summary>Destroys the open panel <paramref name="name"/>, if any.</summary>
    public void ClosePanel(string name)
    {
        var panel = Parent?.Find(name + "Panel");
        if (panel is not null) EngineObject.Destroy(panel.SceneObject);
    }
}
