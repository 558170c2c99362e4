/*
 * Writes the state's tracks onto a skeleton's bones and slots, each track blending over what the
 * lower ones left. A plain entry goes through ApplyClip once; a fading one takes Snapshot,
 * ApplyClip for the old entry, ApplyClip for the new one and LetGo, in that order, since Snapshot
 * must read the pose before the old clip changes it. Search and Value sample the keys, and the
 * buffers carry values from Snapshot to LetGo within one track. SkeletonDriver.Pose resets the
 * bones beforehand and works out the matrices afterwards.
 */
namespace Quarl.Characters.Skeletons;

public sealed partial class AnimationState
{
    // The pose below a fading track, of what only the entry fading out drives: x, y, rotation, scale x, scale y
    // per bone; tint and attachment per slot.
    private readonly float[] _pre;
    /// <summary>
    /// Holds slot colours as they stood below the fading track, not those of the setup pose;
    /// Snapshot writes them and LetGo reads them.
    /// </summary>
    private readonly Color[] _setupColors;
    private Attachment?[] _preAttachments = [];

    /// <summary>
    /// Poses <paramref name="skeleton"/> with every track, lowest first. Rotations and moves of a clip are
    /// added to the setup pose, scales multiply it; a fading entry blends from the one it fades in over, and
    /// what only the old entry drove goes back to the pose below. Answers whether any track applied.
    /// </summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        // Clips address bones and slots by index, which only fits a skeleton made from the same
        // data object.
        if (!ReferenceEquals(skeleton.Data, Data)) throw new ArgumentException($"the skeleton is of {skeleton.Data.Name}, the state of {Data.Name}", nameof(skeleton));
        bool any = false;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            // An entry whose time is still negative has not started, so it neither poses nor
            // counts as applied.
            if (entry is null || entry.TrackTime < 0f) continue;
            any = true;
            float alpha = Math.Clamp(entry.Alpha, 0f, 1f);
            if (entry.MixingFrom is { TrackTime: >= 0f } from)
            {
                // The share of the new entry: 0.1 into a fade of 0.4 gives 0.25. A zero duration
                // gives 1 at once, which also avoids dividing by zero.
                float m = entry.MixDuration > 0f ? Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f) : 1f;
                Snapshot(from.Clip, entry.Clip, skeleton);
                // The old entry goes on at full track alpha and the new one blends over it by m.
                // Attachments cannot blend, so just one of the two sets them, changing over at m =
                // 0.5.
                ApplyClip(from, skeleton, alpha, attachments: m < 0.5f);
                ApplyClip(entry, skeleton, alpha * m, attachments: m >= 0.5f);
                LetGo(from.Clip, entry.Clip, skeleton, alpha * m, m >= 0.5f);
            }
            else ApplyClip(entry, skeleton, alpha, attachments: true);
        }
        return any;
    }

    /// <summary>Keeps the pose below the track of what only the old entry drives, which <see cref="LetGo"/> returns to.</summary>
    private void Snapshot(SkeletonClip from, SkeletonClip to, Skeleton skeleton)
    {
        var bones = skeleton.BoneArray;
        foreach (var tl in from.BoneLines)
        {
            // Three flags per bone, one per property. What the new clip keys too needs no saving,
            // because its own values take over.
            if (to.KeysBone[tl.Bone * 3 + (int)tl.Property]) continue;
            var bone = bones[tl.Bone];
            int at = tl.Bone * 5;
            _pre[at] = bone.X; _pre[at + 1] = bone.Y; _pre[at + 2] = bone.Rotation; _pre[at + 3] = bone.ScaleX; _pre[at + 4] = bone.ScaleY;
        }
        var slots = skeleton.SlotArray;
        if (_preAttachments.Length != slots.Length) _preAttachments = new Attachment?[slots.Length];
        foreach (var tl in from.SlotLines)
        {
            // Two flags per slot, attachment first and tint second, so slot 3 uses 6 and 7.
            if (to.KeysSlot[tl.Slot * 2 + (tl.IsAttachment ? 0 : 1)]) continue;
            _setupColors[tl.Slot] = slots[tl.Slot].Color;
            _preAttachments[tl.Slot] = slots[tl.Slot].Attachment;
        }
    }

    private static void ApplyClip(TrackEntry entry, Skeleton skeleton, float weight, bool attachments)
    {
        // Attachments ignore the weight, so a weight of 0 must still get through when they are
        // wanted; bones and tints then stay as they are.
        if (weight <= 0f && !attachments) return;
        float t = entry.AnimationTime;
        var clip = entry.Clip;
        var bones = skeleton.BoneArray;
        var timelines = clip.BoneLines;
        for (int k = 0; k < timelines.Length; k++)
        {
            var tl = timelines[k];
            var bone = bones[tl.Bone];
            var setup = bone.Data;
            int key = Search(tl.Times, t, out float f, tl.Interpolation);
            switch (tl.Property)
            {
                case BoneProperty.Rotate:
                {
                    float target = setup.Rotation + Value(tl.Values, 1, key, 0, f);
                    // Going from 170 to -170 differs by -340, which wraps to 20, so half weight
                    // gives 180 rather than a turn back through 0.
                    bone.Rotation += Wrap(target - bone.Rotation) * weight;
                    break;
                }
                case BoneProperty.Translate:
                    bone.X += (setup.X + Value(tl.Values, 2, key, 0, f) - bone.X) * weight;
                    bone.Y += (setup.Y + Value(tl.Values, 2, key, 1, f) - bone.Y) * weight;
                    break;
                default:
                    // Scale keys are factors of the setup scale: setup 2 with key 1.5 aims at 3,
                    // and half weight from 2 gives 2.5.
                    bone.ScaleX += (setup.ScaleX * Value(tl.Values, 2, key, 0, f) - bone.ScaleX) * weight;
                    bone.ScaleY += (setup.ScaleY * Value(tl.Values, 2, key, 1, f) - bone.ScaleY) * weight;
                    break;
            }
        }
        var slotLines = clip.SlotLines;
        var slots = skeleton.SlotArray;
        for (int k = 0; k < slotLines.Length; k++)
        {
            var tl = slotLines[k];
            var slot = slots[tl.Slot];
            if (tl.Attachments is { } names)
            {
                if (!attachments) continue;
                int key = Search(tl.Times, t, out _, KeyInterpolation.Step);
                // Before the first key the first name already holds. A null name empties the slot.
                string? name = names[Math.Max(key, 0)];
                slot.Attachment = name is null ? null : skeleton.GetAttachment(tl.Slot, name);
            }
            else
            {
                int key = Search(tl.Times, t, out float f, tl.Interpolation);
                var colors = tl.Colors!;
                // Colours hold the first key before it and the last key after it, and blend only
                // in between.
                var target = key < 0 ? colors[0] : key + 1 < colors.Length ? Color.LerpUnclamped(colors[key], colors[key + 1], f) : colors[key];
                slot.Color = Color.LerpUnclamped(slot.Color, target, weight);
            }
        }
    }

    /// <summary>What the old entry drove and the new one does not goes back towards the pose below the track.</summary>
    private void LetGo(SkeletonClip from, SkeletonClip to, Skeleton skeleton, float weight, bool attachments)
    {
        var bones = skeleton.BoneArray;
        foreach (var tl in from.BoneLines)
        {
            if (to.KeysBone[tl.Bone * 3 + (int)tl.Property]) continue;
            var bone = bones[tl.Bone];
            int at = tl.Bone * 5;
            switch (tl.Property)
            {
                // At track alpha 1, a bone at 10 below the track and turned to 50 by the old clip
                // stands at 40 when m is 0.25 and is back at 10 when m is 1.
                case BoneProperty.Rotate: bone.Rotation += Wrap(_pre[at + 2] - bone.Rotation) * weight; break;
                case BoneProperty.Translate:
                    bone.X += (_pre[at] - bone.X) * weight;
                    bone.Y += (_pre[at + 1] - bone.Y) * weight;
                    break;
                default:
                    bone.ScaleX += (_pre[at + 3] - bone.ScaleX) * weight;
                    bone.ScaleY += (_pre[at + 4] - bone.ScaleY) * weight;
                    break;
            }
        }
        var slots = skeleton.SlotArray;
        foreach (var tl in from.SlotLines)
        {
            var slot = slots[tl.Slot];
            if (tl.IsAttachment)
            {
                // The flag is the one the new entry was applied with, so this slot changes over in
                // the same frame as those the new clip keys.
                if (attachments && !to.KeysSlot[tl.Slot * 2]) slot.Attachment = _preAttachments[tl.Slot];
            }
            else if (!to.KeysSlot[tl.Slot * 2 + 1]) slot.Color = Color.LerpUnclamped(slot.Color, _setupColors[tl.Slot], weight);
        }
    }

    /// <summary>The last key at or before <paramref name="t"/> (-1 before the first) and the eased fraction towards the next.</summary>
    internal static int Search(float[] times, float t, out float fraction, KeyInterpolation interpolation)
    {
        fraction = 0f;
        int n = times.Length;
        if (t < times[0]) return -1;
        if (t >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1;
        // Throughout, times[lo] <= t < times[hi]. At the end the two are neighbours, so the
        // division below cannot be by zero, and of equal times the later key wins.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float f = (t - times[lo]) / (times[lo + 1] - times[lo]);
        fraction = interpolation switch
        {
            KeyInterpolation.Step => 0f,
            KeyInterpolation.Smooth => f * f * (3f - 2f * f),
            _ => f,
        };
        return lo;
    }

    /// <summary>
    /// Keys lie flat, stride numbers apiece: with stride 2, key 1 component 1 is values[3]. Key -1
    /// reads the first key, and the last key has no next one to blend with.
    /// </summary>
    private static float Value(float[] values, int stride, int key, int component, float fraction)
    {
        if (key < 0) return values[component];
        int n = values.Length / stride;
        float a = values[key * stride + component];
        if (key + 1 >= n || fraction == 0f) return a;
        return a + (values[(key + 1) * stride + component] - a) * fraction;
    }

    /// <summary>An angle difference brought into -180..180, so turns take the short way.</summary>
    private static float Wrap(float degrees)
    {
        // The remainder keeps its sign and stays within 360 either way, so a single correction is
        // enough: -340 becomes 20, and 180 stays 180.
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
