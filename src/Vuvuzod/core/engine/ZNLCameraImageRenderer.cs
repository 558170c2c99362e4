/*
 * Routes two cameras through one shared texture. Enabling the component creates the texture and
 * makes it the main camera's target. Each OnRenderImage call then copies the named property values
 * into a private material, blends its own camera's image over the texture and copies the result to
 * the destination. Setters only store values in the lists, so they work before a material exists
 * and take effect at the next pass. Disabling detaches the texture but keeps it for the next
 * enable; destroying frees it and the private material.
 */
using System.Numerics;
using Quarl;

namespace Vuvuzod.Core;

/// <summary>
/// Makes the main camera render into the off-screen texture "MainCamRT" and, after its own camera has
/// rendered, draws that camera's image through a material onto "MainCamRT" and hands the result on as
/// its own output. The material's properties can be set by name from Lua.
/// </summary>
public sealed class ZNLCameraImageRenderer : Component, ICameraImageEffect
{
    public const string MainCamRTName = "MainCamRT";

    public Material? m_material;
    public List<FloatProperty> m_floatProperties = new();
    public List<VectorProperty> m_vector4Properties = new();

    private RenderTexture? m_mainCamRT;
    private Material? m_runtimeMaterial;

    public Material? CameraMaterial
    {
        get => m_material;
        set
        {
            // Assigning the same material keeps the current copy. A different one drops it here,
            // because the getter compares only shaders and would go on using a copy of the old
            // material if both share a shader.
            if (ReferenceEquals(value, m_material)) return;
            m_material = value;
            ZNLUtil.SafeDestroyObject(m_runtimeMaterial);
            m_runtimeMaterial = null;
        }
    }

    /// <summary>The private copy the pass draws with; made again when the camera material's shader changed.</summary>
    public Material? RuntimeMaterial
    {
        get
        {
            if (!EngineObject.IsAlive(m_material)) return null;
            if (EngineObject.IsAlive(m_runtimeMaterial) && ReferenceEquals(m_runtimeMaterial!.Shader, m_material!.Shader)) return m_runtimeMaterial;
            // Reached when there is no live copy or the shader differs; the old copy is destroyed
            // before its reference is overwritten.
            ZNLUtil.SafeDestroyObject(m_runtimeMaterial);
            m_runtimeMaterial = new Material(m_material!);
            return m_runtimeMaterial;
        }
    }

    /// <summary>The off-screen texture of the main camera, once made.</summary>
    public RenderTexture? MainCamRT => EngineObject.IsAlive(m_mainCamRT) ? m_mainCamRT : null;

    public void SetFloatProperty(string? name, float value) => SetProperty(m_floatProperties, name, value);
    public void SetVector4Property(string? name, Vector4 value) => SetProperty(m_vector4Properties, name, value);

    private void SetProperty<TProp, T>(List<TProp> list, string? name, T value) where TProp : ShaderProperty<T>, new()
    {
        if (string.IsNullOrEmpty(name))
        {
            ZNLUtil.ZNLLogError(this, "Property name should not be empty");
            return;
        }
        // Names match by exact case, and an existing entry is updated in place so its resolved id
        // is kept.
        var property = list.Find(p => string.Equals(p.name, name, StringComparison.Ordinal));
        if (property is null)
        {
            property = new TProp { name = name };
            list.Add(property);
        }
        property.value = value;
    }

    private void Apply<T>(IEnumerable<ShaderProperty<T>> list, Material material, Action<Material, int, T> set)
    {
        foreach (var p in list)
        {
            // shaderHasProperty is -1 before lookup, then 1 or 0. A missing name gets 0 on its
            // first pass, logs one error, and is skipped here on later passes until Reset.
            if (string.IsNullOrEmpty(p.name) || p.shaderHasProperty == 0) continue;
            if (p.nameID == -1)
            {
                p.nameID = Shader.PropertyToId(p.name);
                p.shaderHasProperty = material.HasProperty(p.name) ? 1 : 0;
                if (p.shaderHasProperty == 0)
                {
                    ZNLUtil.ZNLLogErrorFormat(this, "No property named {0} is found in {1}", p.name, material.Shader);
                    continue;
                }
            }
            set(material, p.nameID, p.value);
        }
    }

    private void ResetLists()
    {
        // Back to -1, so the next Apply looks up ids and presence again.
        foreach (var p in m_floatProperties) p.Reset();
        foreach (var p in m_vector4Properties) p.Reset();
    }

    protected override void Awake() => ResetLists();

    protected override void OnEnable()
    {
        var main = Camera.Main;
        // A main camera that already has a target is left alone; without a texture of its own,
        // OnRenderImage just passes the image through.
        if (main is null || main.TargetTexture is not null) return;
        if (!EngineObject.IsAlive(m_mainCamRT))
        {
            // Read before the target is assigned, while the camera has no texture; each side is at
            // least 1 pixel.
            var size = main.TargetSize;
            m_mainCamRT = new RenderTexture(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y), 0, RenderTextureFormat.Argb32, MainCamRTName);
        }
        main.TargetTexture = m_mainCamRT;
    }

    protected override void OnDisable()
    {
        var main = Camera.Main;
        // Detaches only if the camera still points at this texture, so a target set by other code
        // survives.
        if (!EngineObject.IsAlive(m_mainCamRT) || main is null || !ReferenceEquals(main.TargetTexture, m_mainCamRT)) return;
        main.TargetTexture = null;
        m_mainCamRT!.DiscardContents();
    }

    protected override void OnDestroy()
    {
        ZNLUtil.SafeDestroyObject(m_mainCamRT);
        m_mainCamRT = null;
        ZNLUtil.SafeDestroyObject(m_runtimeMaterial);
        m_runtimeMaterial = null;
    }

    public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination)
    {
        var material = RuntimeMaterial;
        var rt = MainCamRT;
        if (material is null || rt is null)
        {
            // The image is still passed on, so the destination gets written without the effect.
            ImageOps.Blit(source, destination);
            return;
        }
        Apply(m_floatProperties, material, static (m, id, v) => m.SetFloat(id, v));
        Apply(m_vector4Properties, material, static (m, id, v) => m.SetVector(id, v));
        // Drawn over what the main camera left there: the texture is not cleared first.
        ImageOps.Blit(source, rt, material, null, BlendMode.Alpha);
        ImageOps.Blit(rt, destination);
        // Must follow the copy to the destination, which still reads these pixels.
        rt.DiscardContents();
    }
}
