/*
 * Copies the base material into one owned by this component, writes the named floats over it and
 * returns it from GetModifiedMaterial. LateUpdate marks the graphic dirty when a value drifts from
 * the one last written, and OnDisable destroys the copy.
 */
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>Gives the graphic on its object a private copy of its material with up to three named float properties set.</summary>
public class ZNLUIMaterialModifer : UIComponent, IMaterialModifier
{
    /// <summary>
    /// Has to be assigned from outside; without a live graphic the base material passes through and
    /// LateUpdate does nothing.
    /// </summary>
    public Graphic? m_graphic;
    public float m_floatProperty1, m_floatProperty2, m_floatProperty3;
    public string m_floatProperty1Name = string.Empty, m_floatProperty2Name = string.Empty, m_floatProperty3Name = string.Empty;
    private int m_floatProperty1ID, m_floatProperty2ID, m_floatProperty3ID;
    private float m_lastFloatProperty1, m_lastFloatProperty2, m_lastFloatProperty3;
    private Material? m_RenderMaterial;

    public Material? RenderMaterial => m_RenderMaterial;

    /// <summary>The identifier of slot 1 to 3: 0 not looked up yet, −1 when the material has no such property.</summary>
    public int SlotId(int slot) => slot switch { 1 => m_floatProperty1ID, 2 => m_floatProperty2ID, 3 => m_floatProperty3ID, _ => 0 };

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!IsActiveAndEnabled || !EngineObject.IsAlive(m_graphic)) return baseMaterial;
        // An existing copy is refreshed from the base first, and the slots are written afterwards
        // so their values win.
        if (!EngineObject.IsAlive(m_RenderMaterial)) m_RenderMaterial = new Material(baseMaterial);
        else m_RenderMaterial!.CopyPropertiesFrom(baseMaterial);
        var m = m_RenderMaterial!;
        Apply(m, ref m_floatProperty1ID, m_floatProperty1Name, m_floatProperty1, ref m_lastFloatProperty1);
        Apply(m, ref m_floatProperty2ID, m_floatProperty2Name, m_floatProperty2, ref m_lastFloatProperty2);
        Apply(m, ref m_floatProperty3ID, m_floatProperty3Name, m_floatProperty3, ref m_lastFloatProperty3);
        return m;
    }

    private static void Apply(Material m, ref int id, string? name, float value, ref float last)
    {
        if (id == -1) return;
        // The name is read only on this first pass; changing it later has no effect, because the
        // identifier is then either −1 or final.
        if (id == 0)
        {
            // A slot whose property the material lacks is left alone for good.
            if (string.IsNullOrEmpty(name) || !m.HasProperty(name)) { id = -1; return; }
            id = Shader.PropertyToId(name);
        }
        m.SetFloat(id, value);
        last = value;
    }

    protected override void LateUpdate()
    {
        if (!EngineObject.IsAlive(m_graphic)) return;
        if (Changed(m_floatProperty1ID, m_floatProperty1, m_lastFloatProperty1)
            || Changed(m_floatProperty2ID, m_floatProperty2, m_lastFloatProperty2)
            || Changed(m_floatProperty3ID, m_floatProperty3, m_lastFloatProperty3))
            m_graphic!.MarkMaterialDirty();
    }

    /// <summary>
    /// A slot at −1 never counts as changed, so its value cannot cause rebuilds. A slot still at 0
    /// does: value 0.5 against last 0 marks the graphic dirty, and Apply then resolves the name.
    /// </summary>
    private static bool Changed(int id, float value, float last) => id != -1 && !ZNLUIGraphicOutline.Close(value, last);

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(m_RenderMaterial)) EngineObject.DestroyImmediate(m_RenderMaterial);
        // Forgotten before the graphic is marked dirty, so a later GetModifiedMaterial builds a
        // new copy. The slot identifiers are kept.
        m_RenderMaterial = null;
        if (EngineObject.IsAlive(m_graphic)) m_graphic!.MarkMaterialDirty();
    }
}
