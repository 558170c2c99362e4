using System.Numerics;

namespace Quarl.Characters.Skeletons;

/// <summary>
/// A posable instance of a <see cref="SkeletonData"/>: bones with local poses and skeleton-space matrices,
/// slots with their current attachments and tints, the skin it wears. Animation states pose it; renderers
/// draw it after <see cref="UpdateWorldTransform"/>.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = new Bone[data.Bones.Count];
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = data.Bones[i];
            _bones[i] = new Bone(b, b.Parent >= 0 ? _bones[b.Parent] : null);
        }
        _slots = data.Slots.Select(s => new Slot(s, _bones[s.Bone])).ToArray();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;

    internal Bone[] BoneArray => _bones;
    internal Slot[] SlotArray => _slots;

    /// <summary>Slots in the order they are drawn (the data's order).</summary>
    public IReadOnlyList<Slot> DrawOrder => _slots;

    /// <summary>The skin worn, or null (then only the default skin's attachments show).</summary>
    public Skin? Skin { get; private set; }

    /// <summary>Tint of the whole skeleton.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where the root sits and how the whole skeleton is scaled (negative to mirror).</summary>
    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    public Bone? FindBone(string name) => Data.FindBoneIndex(name) is int i and >= 0 ? _bones[i] : null;
    public Slot? FindSlot(string name) => Data.FindSlotIndex(name) is int i and >= 0 ? _slots[i] : null;
    public int FindSlotIndex(string name) => Data.FindSlotIndex(name);

    /// <summary>
    /// Wears <paramref name="skin"/>. Slots showing an attachment of the old skin take the new skin's attachment
    /// of the same name; with no skin before, slots take their setup attachments from the new one.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        if (ReferenceEquals(skin, Skin)) return;
        if (skin is not null)
        {
            if (Skin is null)
            {
                foreach (var slot in _slots)
                    if (slot.Data.AttachmentName is { } name && skin.GetAttachment(slot.Index, name) is { } a) slot.Attachment = a;
            }
            else
            {
                foreach (var e in Skin.Entries)
                {
                    var slot = _slots[e.SlotIndex];
                    if (ReferenceEquals(slot.Attachment, e.Attachment) && skin.GetAttachment(e.SlotIndex, e.Name) is { } a) slot.Attachment = a;
                }
            }
        }
        Skin = skin;
    }

    /// <summary>Wears the data's skin of that name; false when there is none.</summary>
    public bool SetSkin(string name)
    {
        if (Data.FindSkin(name) is not { } skin) return false;
        SetSkin(skin);
        return true;
    }

    /// <summary>The attachment (slot, name) from the worn skin, else from the default skin; null when neither has it.</summary>
    public Attachment? GetAttachment(int slotIndex, string? name)
    {
        if (name is null) return null;
        return Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);
    }

    /// <summary>Shows attachment <paramref name="attachmentName"/> (null for none) in the slot; false when the slot or attachment is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        if (FindSlot(slotName) is not { } slot) return false;
        if (attachmentName is null) { slot.Attachment = null; return true; }
        if (GetAttachment(slot.Index, attachmentName) is not { } a) return false;
        slot.Attachment = a;
        return true;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in _bones) b.SetToSetupPose();
    }

    /// <summary>Every slot back to its setup tint and attachment (from the worn skin, else the default one).</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var s in _slots)
        {
            s.Color = s.Data.Color;
            s.Attachment = GetAttachment(s.Index, s.Data.AttachmentName);
        }
    }

    /// <summary>Works out every bone's skeleton-space matrix from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        var root = new Matrix3x2(ScaleX, 0f, 0f, ScaleY, X, Y);
        var bones = _bones;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            var local = b.LocalMatrix();
            b.World = b.Parent is { } p ? local * p.World : local * root;
        }
    }
}
