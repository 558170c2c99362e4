using System.Numerics;

namespace Quarl;

public partial class Transform
{
    private Transform? _parent;
    private List<Transform>? _children;

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children?.Count ?? 0;

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index)
    {
        if (_children is null || (uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {ChildCount} children");
        return _children[index];
    }

    /// <summary>Whether this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// Gives the transform a new parent (null makes it a root of its scene). With <paramref name="keepWorld"/>
    /// the world position, rotation and scale stay as they were; otherwise the local values do.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (IsDestroyed || SceneObject.BeingDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (parent is not null)
        {
            if (parent.IsDestroyed || parent.SceneObject.BeingDestroyed)
                throw new ArgumentException($"cannot parent '{Name}' to a destroyed object", nameof(parent));
            if (parent.IsChildOf(this))
                throw new ArgumentException($"cannot parent '{Name}' to '{parent.Name}': it is below it", nameof(parent));
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorld) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var oldParent = _parent;
        var oldScene = SceneObject.OwningScene;
        if (oldParent is not null) RemoveFrom(oldParent._children!);
        else oldScene?.RemoveRoot(SceneObject);

        _parent = parent;
        Scene? newScene;
        if (parent is not null)
        {
            (parent._children ??= new List<Transform>(4)).Add(this);
            newScene = parent.SceneObject.OwningScene;
        }
        else
        {
            newScene = oldScene;
            newScene?.AddRoot(SceneObject);
        }
        if (!ReferenceEquals(newScene, oldScene)) SceneObject.SetSceneRecursive(newScene);

        if (keepWorld)
        {
            if (parent is null) { _localPosition = worldPos; _localRotation = worldRot; _localScale = worldScale; }
            else
            {
                _localPosition = Vector3.Transform(worldPos, parent.WorldToLocal);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        _hasChanged = false;
        Invalidate();

        SceneObject.RefreshActivation();
        if (IsDestroyed) return;
        NotifyParentChangedInTree();
        oldParent?.NotifyChildrenChangedOnObject();
        parent?.NotifyChildrenChangedOnObject();
    }

    private void RemoveFrom(List<Transform> list)
    {
        int i = list.LastIndexOf(this);
        if (i >= 0) list.RemoveAt(i);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Position among its siblings (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get
        {
            if (_parent is not null) return _parent._children!.IndexOf(this);
            return SceneObject.OwningScene?.IndexOfRoot(SceneObject) ?? 0;
        }
        set => SetSiblingIndex(value);
    }

    /// <summary>Moves the transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            var list = _parent._children!;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
            _parent.NotifyChildrenChangedOnObject();
        }
        else SceneObject.OwningScene?.MoveRoot(SceneObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Finds a descendant by a path of child names separated by "/" ("Panel/Title"). Returns null when
    /// any step is missing. The first child with a matching name is taken at each step.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            var children = current._children;
            if (children is not null)
                foreach (var c in children)
                    if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Slash-separated path of names from the root to this transform.</summary>
    public string GetPath() => _parent is null ? SceneObject.Name : _parent.GetPath() + "/" + SceneObject.Name;

    internal void NotifyChildrenChangedOnObject()
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].NotifyChildrenChanged();
    }

    /// <summary>Runs on every transform of a moved tree, woken or not, before its components hear of the move.</summary>
    internal virtual void PlaceUnderNewParent() { }

    private void NotifyParentChangedInTree()
    {
        PlaceUnderNewParent();
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].NotifyParentChanged();
        if (_children is null) return;
        for (int i = 0; i < _children.Count; i++) _children[i].NotifyParentChangedInTree();
    }

    /// <summary>Appends a child while a hierarchy is being built (no callbacks: nothing woke yet).</summary>
    internal void AttachChildWhileBuilding(Transform child)
    {
        child._parent = this;
        (_children ??= new List<Transform>(4)).Add(child);
        child.SceneObject.OwningScene = SceneObject.OwningScene;
        child._worldDirty = true;
    }

    /// <summary>Takes a destroyed object out of its parent's children or its scene's roots.</summary>
    internal void DetachForDestroy(Transform? parent, Scene? scene)
    {
        if (parent is not null)
        {
            if (World.Current.IsBatchDestroying) World.Current.MarkForCompaction(parent);
            else if (parent._children is not null) RemoveFrom(parent._children);
        }
        else if (scene is not null)
        {
            if (World.Current.IsBatchDestroying) World.Current.MarkForCompaction(scene);
            else scene.RemoveRoot(SceneObject);
        }
    }

    /// <summary>Drops destroyed children in one pass after a batch of destructions.</summary>
    internal void CompactChildren() => _children?.RemoveAll(static c => c.IsDestroyed);

    /// <summary>Sets the local values without notifications (building a copy or a file's objects).</summary>
    internal void SetLocalRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        _worldDirty = true;
        _inverseDirty = true;
    }

    // A detached copy briefly hangs under its future parent so world placement can be computed.
    internal void AttachChildWhileBuildingTo(Transform parent)
    {
        _parent = parent;
        _worldDirty = true;
    }

    internal void DetachWhileBuilding()
    {
        _parent = null;
        _worldDirty = true;
    }

    /// <summary>Gives this transform's values, parent slot and children to <paramref name="replacement"/>.</summary>
    internal void HandOverTo(Transform replacement)
    {
        replacement._localPosition = _localPosition;
        replacement._localRotation = _localRotation;
        replacement._localScale = _localScale;
        replacement._parent = _parent;
        if (_parent is not null)
        {
            int i = _parent._children!.IndexOf(this);
            _parent._children[i] = replacement;
        }
        replacement._children = _children;
        if (_children is not null)
            foreach (var c in _children) c._parent = replacement;
        _children = null;
        _parent = null;
        replacement._hasChanged = false;
        replacement.Invalidate();
    }
}
