namespace Quarl.Characters.Skeletons;

/// <summary>How a timeline moves between its keys.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
    /// <summary>Eases out of each key and into the next.</summary>
    Smooth,
}

/// <summary>What a bone timeline drives.</summary>
public enum BoneProperty
{
    Rotate = 0,
    Translate = 1,
    Scale = 2,
}

/// <summary>Keys of one bone property: a value per key (rotate) or two (translate x, y; scale x, y).</summary>
public sealed class BoneTimeline
{
    internal BoneTimeline(int bone, BoneProperty property, float[] times, float[] values, KeyInterpolation interpolation)
    {
        Bone = bone;
        Property = property;
        Times = times;
        Values = values;
        Interpolation = interpolation;
    }

    public int Bone { get; }
    public BoneProperty Property { get; }
    public KeyInterpolation Interpolation { get; }
    internal readonly float[] Times;
    internal readonly float[] Values;
    public int Stride => Property == BoneProperty.Rotate ? 1 : 2;
    public int KeyCount => Times.Length;

    /// <summary>The time of each key, rising.</summary>
    public ReadOnlySpan<float> KeyTimes => Times;

    /// <summary><see cref="Stride"/> values per key, in key order.</summary>
    public ReadOnlySpan<float> KeyValues => Values;
}

/// <summary>Keys of a slot: the attachment it shows from each key on (null for none), or its tint.</summary>
public sealed class SlotTimeline
{
    internal SlotTimeline(int slot, float[] times, string?[]? attachments, Color[]? colors, KeyInterpolation interpolation)
    {
        Slot = slot;
        Times = times;
        Attachments = attachments;
        Colors = colors;
        Interpolation = interpolation;
    }

    public int Slot { get; }
    public KeyInterpolation Interpolation { get; }
    public bool IsAttachment => Attachments is not null;
    internal readonly float[] Times;
    internal readonly string?[]? Attachments;
    internal readonly Color[]? Colors;
}

/// <summary>
/// A named animation of a skeleton: timelines of bone turns, moves and scales and of slot attachments and
/// tints, over <see cref="Duration"/> seconds. Played by an <see cref="AnimationState"/>.
/// </summary>
public sealed class SkeletonClip
{
    internal SkeletonClip(string name, float duration, BoneTimeline[] bones, SlotTimeline[] slots, int boneCount, int slotCount)
    {
        Name = name;
        Duration = duration;
        BoneLines = bones;
        SlotLines = slots;
        KeysBone = new bool[boneCount * 3];
        KeysSlot = new bool[slotCount * 2];
        foreach (var t in bones) KeysBone[t.Bone * 3 + (int)t.Property] = true;
        foreach (var t in slots) KeysSlot[t.Slot * 2 + (t.IsAttachment ? 0 : 1)] = true;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; }

    public IReadOnlyList<BoneTimeline> BoneTimelines => BoneLines;
    public IReadOnlyList<SlotTimeline> SlotTimelines => SlotLines;

    internal readonly BoneTimeline[] BoneLines;
    internal readonly SlotTimeline[] SlotLines;

    // Which properties the clip drives, so a cross-fade can let go of those the next clip leaves alone.
    internal readonly bool[] KeysBone;
    internal readonly bool[] KeysSlot;

    public override string ToString() => Name;
}
