using System.Numerics;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Shell;

namespace Vuvuzod.Scenario.Presentation;

public partial class ZNAText
{
    /// <summary>The one-character string of the icon placeholder.</summary>
    public static string GetIconHolderCharAsString() => IconHolderChar.ToString();

    /// <summary>Installs inline icons from ready replacers (null: none); replacer i serves the i-th placeholder.</summary>
    public void SetIconReplacers(IconReplacer?[]? replacers)
    {
        CleanupReplacers();
        m_iconReplacers = replacers;
        if (replacers is null) return;
        for (int i = 0; i < replacers.Length; i++)
        {
            var r = replacers[i];
            if (r is null) continue;
            var icon = NewIcon(i);
            icon.Sprite = r.iconSpr as Sprite;
            icon.Transform.LocalScale = new Vector3(r.iconScale, r.iconScale, 1f);
            r.icon = icon;
        }
        base.MarkVerticesDirty();
    }

    /// <summary>
    /// Installs inline icons described by a Lua array: each element a table with "iconSpr" (a sprite) or
    /// "iconSprABPath" (a resource path, loaded through the asset cache) and "iconScale". Every element gives
    /// one replacer, also one that is not a table. The table handle is released.
    /// </summary>
    public void SetIconReplacersLua(LuaTable? table)
    {
        CleanupReplacers();
        if (table is null) return;
        int generation = m_iconGeneration;
        try
        {
            if (table.IsReleased) return;
            int n = table.Length;
            var replacers = new IconReplacer?[n];
            for (int i = 0; i < n; i++)
            {
                var r = new IconReplacer();
                var icon = NewIcon(i);
                r.icon = icon;
                replacers[i] = r;
                if (table.Get<object?>(i + 1) is not LuaTable element) continue;
                using (element)
                {
                    if (element.Get<object?>("iconSpr") is Sprite sprite)
                    {
                        r.iconSpr = sprite;
                        icon.Sprite = sprite;
                    }
                    else if (element.Get<object?>("iconSprABPath") is string path && path.Length > 0)
                        LoadIconSprite(path, r, icon, generation);
                    if (element.Get<object?>("iconScale") is double scale)
                    {
                        r.iconScale = (float)scale;
                        icon.Transform.LocalScale = new Vector3(r.iconScale, r.iconScale, 1f);
                    }
                }
            }
            m_iconReplacers = replacers;
        }
        finally
        {
            table.Release();
        }
        base.MarkVerticesDirty();
    }

    // A sprite that arrives after these icons were replaced (or the icon was given back to the pool and
    // handed to another text) belongs to nobody any more and is dropped.
    private void LoadIconSprite(string path, IconReplacer replacer, ZNATextIcon icon, int generation) =>
        LoadSprite(path, sprite =>
        {
            if (sprite is null || IsDestroyed || generation != m_iconGeneration || !ReferenceEquals(replacer.icon, icon)) return;
            replacer.iconSpr = sprite;
            if (EngineObject.IsAlive(icon)) icon.Sprite = sprite;
        });

    /// <summary>Loads a sprite by resource path through the asset cache; the answer may come later.</summary>
    protected virtual void LoadSprite(string path, Action<Sprite?> deliver)
    {
        if (ZNLUtil.ResourceManager is ResourceManager resources) resources.LoadSpriteAndCache(path, deliver);
    }

    private ZNATextIcon NewIcon(int i)
    {
        var icon = CreateIcon("ZNATextIcon_" + i);
        icon.Transform.SetParent(Transform, false);
        icon.isVisible = false;
        icon.Transform.LocalScale = Vector3.One;
        return icon;
    }

    /// <summary>Gives every replacer's icon back to the pool and forgets the replacers.</summary>
    public void CleanupReplacers()
    {
        m_iconGeneration++;
        var replacers = m_iconReplacers;
        m_iconReplacers = null;
        if (replacers is null) return;
        foreach (var r in replacers)
        {
            if (r?.icon is not ZNATextIcon icon) continue;
            r.icon = null;
            RecycleIcon(icon);
        }
    }

    /// <summary>An icon graphic from the pool "#ZNATextIcon", or a new one, named <paramref name="name"/>.</summary>
    public static ZNATextIcon CreateIcon(string name)
    {
        ZNATextIcon? icon = null;
        if (ZNLUtil.ZNLPoolMgr is { } pool) icon = pool.Pop<ZNATextIcon>(IconPoolName, false);
        if (!EngineObject.IsAlive(icon))
        {
            var obj = new SceneObject(name) { HideFlags = HideFlags.DontSave };
            obj.AddComponent<Quarl.UI.RectTransform>();
            icon = obj.AddComponent<ZNATextIcon>();
            icon.RaycastTarget = false;
        }
        icon!.SceneObject.Name = name;
        return icon;
    }

    /// <summary>Gives an icon back: a delayed push into the pool, or destruction without a pool manager.</summary>
    public static void RecycleIcon(ZNATextIcon? icon)
    {
        if (!EngineObject.IsAlive(icon)) return;
        icon!.isVisible = false;
        if (ZNLUtil.ZNLPoolMgr is { } pool) pool.DelayPushComponent(IconPoolName, icon);
        else EngineObject.Destroy(icon.SceneObject);
    }
}
