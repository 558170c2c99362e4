/*
 * Destroys an object and its subtree in two walks: DisableTree switches every object off, then
 * DestroyTree tears the components down. Only afterwards does DestroyNow unlink the top object and
 * tell a parent that is itself staying. BeingDestroyed, set during the first walk, makes SetParent
 * and AddComponent throw and keeps RefreshActivation from switching the object on again.
 */
namespace Quarl;

public sealed partial class SceneObject
{
    internal override void DestroyNow()
    {
        if (IsDestroyed || BeingDestroyed) return;
        var parent = _transform.Parent;
        var scene = OwningScene;
        TearDownTree();
        _transform.DetachForDestroy(parent, scene);
        if (parent is not null && !parent.SceneObject.BeingDestroyed && !parent.IsDestroyed)
            parent.NotifyChildrenChangedOnObject();
    }

    /// <summary>OnDisable for live components, then OnDestroy for those that woke, top down.</summary>
    private void TearDownTree()
    {
        BeingDestroyed = true;
        // Disable first so the whole subtree sees itself inactive before any OnDestroy runs.
        DisableTree();
        DestroyTree();
    }

    private void DisableTree()
    {
        BeingDestroyed = true;
        _activeInHierarchy = false;
        var comps = Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Live) c.ExitLive();
            c.StopAllTasks();
        }
        for (int i = 0; i < _transform.ChildCount; i++) _transform.GetChild(i).SceneObject.DisableTree();
    }

    private void DestroyTree()
    {
        var comps = Components;
        // Walks backwards, so a component leaving the list does not shift those still to visit.
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            // Callbacks may have removed several entries, leaving i past the end.
            if (i >= comps.Count) continue;
            comps[i].TearDown();
        }
        for (int i = 0; i < _transform.ChildCount; i++) _transform.GetChild(i).SceneObject.DestroyTree();
        MarkDestroyed();
    }
}
