using System.Numerics;

namespace Quarl.Characters.Skeletons;

/// <summary>A bone of a <see cref="Skeleton"/>: its local pose (animated) and its matrix in skeleton space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X { get; set; }
    public float Y { get; set; }

    /// <summary>Turn in degrees, anticlockwise.</summary>
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    /// <summary>Bone space to skeleton space, after the last <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
    public Matrix3x2 World { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Where the bone's origin lies in skeleton space.</summary>
    public Vector2 WorldPosition => World.Translation;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>The bone's local matrix: scale, then turn, then move.</summary>
    public Matrix3x2 LocalMatrix()
    {
        float r = Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Matrix3x2(c * ScaleX, s * ScaleX, -s * ScaleY, c * ScaleY, X, Y);
    }

    public override string ToString() => Name;
}

/// <summary>A slot of a <see cref="Skeleton"/>: the bone it hangs on, its tint and the attachment it shows now.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public int Index => Data.Index;

    public Color Color { get; set; }

    /// <summary>What the slot shows, or null.</summary>
    public Attachment? Attachment { get; set; }

    public override string ToString() => Name;
}
