namespace Quarl.Characters.Skeletons;

/// <summary>A bone's setup pose: place, turn (degrees, anticlockwise) and scale in its parent's space.</summary>
public sealed record BoneData(int Index, string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Length);

/// <summary>A slot's setup: the bone it hangs on, its tint, the attachment it shows and its blend mode.</summary>
public sealed record SlotData(int Index, string Name, int Bone, Color Color, string? AttachmentName, SkeletonBlendMode Blend);
