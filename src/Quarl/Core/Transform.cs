using System.Numerics;

namespace Quarl;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place in the
/// hierarchy. World values are derived through cached matrices that are recomputed only when a
/// transform on the path to the root changed.
/// </summary>
public sealed partial class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private bool _hasChanged = true;

    private Transform() { }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Invalidate(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => QMath.ToEuler(_localRotation);
        set => LocalRotation = QMath.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { EnsureWorld(); return _localToWorld.Translation; }
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => QMath.ToEuler(Rotation);
        set => Rotation = QMath.Euler(value);
    }

    /// <summary>World scale, the product of the scales up to the root (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get { EnsureWorld(); return _lossyScale; }
    }

    /// <summary>Matrix from this transform's local space to world space (row vectors, as System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get { EnsureWorld(); return _localToWorld; }
    }

    /// <summary>Matrix from world space to this transform's local space.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>Set when this transform or one above it changed; cleared by the user.</summary>
    public bool HasChanged { get => _hasChanged; set => _hasChanged = value; }

    /// <summary>Local X axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>Local Y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>Local Z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Sets local position and rotation in one go.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
        Invalidate();
    }

    /// <summary>Moves by <paramref name="offset"/> in world space.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>Rotates by <paramref name="rotation"/> applied in local space.</summary>
    public void Rotate(Quaternion rotation) => LocalRotation = Quaternion.Normalize(_localRotation * rotation);

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>Local vector to world vector: rotated and scaled, not moved.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    /// <summary>World vector to local vector.</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    /// <summary>Local direction to world direction: rotated only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>World direction to local direction.</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        var parent = Parent;
        if (parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            parent.EnsureWorld();
            _localToWorld = local * parent._localToWorld;
            _worldRotation = parent._worldRotation * _localRotation;
            _lossyScale = parent._lossyScale * _localScale;
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    /// <summary>
    /// Marks this transform and everything below it dirty. A clean transform always has a clean parent,
    /// so the walk can stop at a transform that is already dirty and flagged changed.
    /// </summary>
    private void Invalidate()
    {
        if (_worldDirty && _hasChanged) return;
        _worldDirty = true;
        _inverseDirty = true;
        _hasChanged = true;
        var children = _children;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }
}
