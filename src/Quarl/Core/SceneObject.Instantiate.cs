using System.Numerics;

namespace Quarl;

public sealed partial class SceneObject
{
    [ThreadStatic] private static CloneContext? s_cloneContext;

    /// <summary>
    /// Clones <paramref name="template"/> with its whole hierarchy, components and saved fields. The copy
    /// is named "NAME(Clone)", keeps the template's active flags (an inactive template gives an inactive
    /// copy), and references that pointed inside the template point at the copy. It goes under
    /// <paramref name="parent"/> with the template's local values, or becomes a root of the active scene.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException("cannot clone a destroyed object", nameof(template));
        var ctx = s_cloneContext ??= new CloneContext();
        if (ctx.Map.Count != 0) ctx = new CloneContext(); // a clone started from a callback of another clone
        try
        {
            var copy = CloneDetached(template, ctx);
            copy.Name = template.Name + "(Clone)";
            Attach(copy, parent);
            return copy;
        }
        finally { ctx.Clear(); }
    }

    /// <summary>Clones <paramref name="template"/> and places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var ctx = s_cloneContext ??= new CloneContext();
        if (ctx.Map.Count != 0) ctx = new CloneContext();
        try
        {
            var copy = CloneDetached(template, ctx);
            copy.Name = template.Name + "(Clone)";
            if (parent is null)
            {
                copy._transform.SetLocalPositionAndRotation(position, rotation);
            }
            else
            {
                copy._transform.AttachChildWhileBuildingTo(parent);
                copy._transform.Position = position;
                copy._transform.Rotation = rotation;
                copy._transform.DetachWhileBuilding();
            }
            Attach(copy, parent);
            return copy;
        }
        finally { ctx.Clear(); }
    }

    /// <summary>Clones the object of <paramref name="component"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        var template = component.SceneObject;
        int index = template.Components.IndexOf(component);
        var copy = Instantiate(template, parent);
        return (T)copy.Components[index];
    }

    /// <summary>Clones into a template that belongs to no scene (nothing wakes).</summary>
    public static SceneObject CloneAsTemplate(SceneObject source)
    {
        var ctx = new CloneContext();
        return CloneDetached(source, ctx);
    }

    private static void Attach(SceneObject copy, Transform? parent)
    {
        if (parent is not null) copy._transform.SetParent(parent, keepWorld: false);
        else
        {
            var scene = World.Current.TargetSceneForNewObjects;
            scene.AddRoot(copy);
            copy.SetSceneRecursive(scene);
            copy.RefreshActivation();
        }
    }

    /// <summary>Two passes: first the objects and components (so every inner reference has its copy), then the saved fields.</summary>
    private static SceneObject CloneDetached(SceneObject template, CloneContext ctx)
    {
        var pairs = ctx.Pairs;
        var root = CloneTree(template, null, ctx, pairs);
        for (int i = 0; i < pairs.Count; i++)
        {
            var (from, to) = pairs[i];
            (from.Info.Cloner ??= ComponentCloner.For(from.Info.Type))(from, to, ctx);
        }
        return root;
    }

    private static SceneObject CloneTree(SceneObject src, Transform? parentCopy, CloneContext ctx, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(src.Name, null, src._activeSelf)
        {
            _layer = src._layer,
            _tag = src._tag,
            HideFlags = src.HideFlags,
        };
        var st = src._transform;
        // A specialised transform (a UI rectangle) takes the plain one's place on the copy too.
        bool special = st.GetType() != typeof(Transform);
        if (special) copy.AddComponent(st.GetType());
        copy._transform.SetLocalRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        ctx.Map[src] = copy;
        ctx.Map[st] = copy._transform;
        if (special) pairs.Add((st, copy._transform));
        parentCopy?.AttachChildWhileBuilding(copy._transform);

        var comps = src.Components;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var cc = copy.AddComponentUnwoken(c.GetType());
            cc.Enabled = c.Enabled;
            ctx.Map[c] = cc;
            pairs.Add((c, cc));
        }
        for (int i = 0; i < st.ChildCount; i++)
        {
            var child = st.GetChild(i).SceneObject;
            if (!child.IsDestroyed) CloneTree(child, copy._transform, ctx, pairs);
        }
        return copy;
    }
}
