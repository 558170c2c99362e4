using Quarl;
using Quarl.Characters.Skeletons;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Lets Lua dress a skeleton at run time: the skeleton wears a skin "Equips" seeded from the template skin
/// <see cref="skinName"/>, and <see cref="Equip"/> replaces single attachments of it with sprites, each a copy
/// of the template's attachment that draws the sprite with <see cref="SourceMaterial"/>.
/// </summary>
public class SpineEquipSkin : Component
{
    public const string EquipsSkinName = "Equips";

    public string skinName = "default";
    [NotSerialized] public SkeletonData? skeletonDataAsset;
    [NotSerialized] public SkeletonData? skeletonData;
    [NotSerialized] public SkeletonRenderer? skeletonAnimation;
    [NotSerialized] public Skin equipsSkin = new(EquipsSkinName);

    private Material? m_sourceMaterial;

    public string SkinName { get => skinName; set => skinName = value; }

    /// <summary>The material of cloned attachments (the renderer's own at start).</summary>
    public Material? SourceMaterial { get => m_sourceMaterial; set => m_sourceMaterial = value; }

    protected override void Start()
    {
        skeletonAnimation = GetComponent<SkeletonRenderer>();
        skeletonDataAsset = skeletonAnimation?.SkeletonData;
        m_sourceMaterial = skeletonAnimation?.Material;
        equipsSkin = new Skin(EquipsSkinName);
        if (skeletonDataAsset?.FindSkin(skinName) is { } template) equipsSkin.CopySkin(template);
        if (skeletonAnimation is { IsValid: true, Skeleton: { } skeleton }) skeleton.SetSkin(equipsSkin);
        RefreshSkeletonAttachments();
    }

    /// <summary>The skeleton's slots back to their setup attachments (from "Equips"), then the animation applied again.</summary>
    public void RefreshSkeletonAttachments()
    {
        if (skeletonAnimation is not { Skeleton: { } skeleton, AnimationState: { } state }) return;
        skeleton.SetSlotsToSetupPose();
        state.Apply(skeleton);
    }

    /// <summary>
    /// Puts a copy of the template's attachment <paramref name="attachmentName"/> of slot <paramref name="slotName"/>,
    /// drawing <paramref name="equipSp"/>, into "Equips" and wears it. Never throws: a missing skeleton, slot,
    /// template skin or attachment is logged and answers false.
    /// </summary>
    public bool Equip(string slotName, string attachmentName, Sprite equipSp, bool quiet = false, bool premultiplyAlpha = false,
        bool cloneMeshAsLinked = true, bool useOriginalRegionSize = false)
    {
        try
        {
            // Our skeleton data reports nothing of its own when it is missing, so quiet has nothing to hush.
            _ = quiet;
            skeletonData = skeletonDataAsset ?? throw new InvalidOperationException("Missing skeleton data");
            int slotIndex = skeletonData.FindSlotIndex(slotName);
            if (slotIndex < 0) throw new InvalidOperationException($"Slot {slotName} is not found in {skeletonData.Name}");
            var attachment = GenerateAttachmentFromEquipAsset(equipSp, slotIndex, skinName, attachmentName, premultiplyAlpha, cloneMeshAsLinked, useOriginalRegionSize);
            equipsSkin.SetAttachment(slotIndex, attachmentName, attachment);
            if (skeletonAnimation is { Skeleton: { } skeleton }) skeleton.SetSkin(equipsSkin);
            RefreshSkeletonAttachments();
            return true;
        }
        catch (Exception e)
        {
            ZNLUtil.ZNLLogError(this, e.Message);
            return false;
        }
    }

    /// <summary>The attachment under (<paramref name="slotIndex"/>, <paramref name="templateAttachmentName"/>) of the template skin, copied to draw <paramref name="equipSp"/>.</summary>
    public Attachment GenerateAttachmentFromEquipAsset(Sprite equipSp, int slotIndex, string templateSkinName, string templateAttachmentName,
        bool premultiplyAlpha, bool cloneMeshAsLinked, bool useOriginalRegionSize)
    {
        var data = skeletonData ?? skeletonDataAsset ?? throw new InvalidOperationException("Missing skeleton data");
        if (!EngineObject.IsAlive(equipSp)) throw new ArgumentException("Missing equip sprite", nameof(equipSp));
        var skin = data.FindSkin(templateSkinName) ?? throw new InvalidOperationException($"Skin {templateSkinName} is not found in {data.Name}");
        var template = skin.GetAttachment(slotIndex, templateAttachmentName)
            ?? throw new InvalidOperationException($"Attachment {templateAttachmentName} of slot {slotIndex} is not found in skin {templateSkinName}");
        return template.CloneWithRegion(AtlasRegion.FromSprite(equipSp), m_sourceMaterial, premultiplyAlpha, cloneMeshAsLinked, keepSize: useOriginalRegionSize);
    }
}
