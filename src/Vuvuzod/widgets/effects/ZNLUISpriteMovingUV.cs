using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>
/// Gives an image a material that knows where the image's sprite lies in its texture: "_SpriteOffsetUV"
/// holds the sprite's rectangle in normalised texture coordinates (x min, y min, x max, y max). Images with
/// the same base material and sprite rectangle share one material, made once for that setting.
/// </summary>
public class ZNLUISpriteMovingUV : UIComponent, IMaterialModifier
{
    public const string OffsetProperty = "_SpriteOffsetUV";

    public Image? m_image;
    private Material? m_RenderMaterial;
    private Key? m_key;

    private readonly record struct Key(Material Base, int BaseVersion, Vector4 Offset);

    private sealed class Shared
    {
        public required Material Material;
        public int Users;
    }

    private static readonly Dictionary<Key, Shared> s_shared = new();

    /// <summary>The number of distinct materials the moving-UV images use now.</summary>
    public static int SharedMaterialCount => s_shared.Count;

    public Material? RenderMaterial => m_RenderMaterial;

    /// <summary>The sprite's rectangle inside its texture, in normalised texture coordinates.</summary>
    public static Vector4 OffsetOf(Sprite sprite)
    {
        var tex = sprite.Texture!;
        var r = sprite.Rect;
        return new Vector4(r.XMin / tex.Width, r.YMin / tex.Height, r.XMax / tex.Width, r.YMax / tex.Height);
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!IsActiveAndEnabled || !EngineObject.IsAlive(m_image) || m_image!.ActiveSprite is not { Texture: not null } sprite)
        {
            Release();
            return baseMaterial;
        }
        var key = new Key(baseMaterial, baseMaterial.Version, OffsetOf(sprite));
        if (m_key == key && EngineObject.IsAlive(m_RenderMaterial)) return m_RenderMaterial!;
        Release();
        if (!s_shared.TryGetValue(key, out var shared) || !EngineObject.IsAlive(shared.Material))
        {
            var m = new Material(baseMaterial);
            m.SetVector(OffsetProperty, key.Offset);
            shared = new Shared { Material = m };
            s_shared[key] = shared;
        }
        shared.Users++;
        m_key = key;
        m_RenderMaterial = shared.Material;
        return shared.Material;
    }

    private void Release()
    {
        if (m_key is { } key && s_shared.TryGetValue(key, out var shared) && --shared.Users <= 0)
        {
            s_shared.Remove(key);
            if (EngineObject.IsAlive(shared.Material)) EngineObject.DestroyImmediate(shared.Material);
        }
        m_key = null;
        m_RenderMaterial = null;
    }

    protected override void OnDisable()
    {
        Release();
        if (EngineObject.IsAlive(m_image)) m_image!.MarkMaterialDirty();
    }
}
