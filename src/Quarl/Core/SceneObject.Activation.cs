namespace Quarl;

public sealed partial class SceneObject
{
    private bool ShouldBeActiveInHierarchy()
    {
        if (!_activeSelf || BeingDestroyed || IsDestroyed || OwningScene is null || !OwningScene.IsLoaded) return false;
        var parent = _transform.Parent;
        return parent is null || parent.SceneObject._activeInHierarchy;
    }

    /// <summary>
    /// Brings the active-in-hierarchy state up to date and walks the subtree, running Awake/OnEnable
    /// or OnDisable. Callbacks may change the hierarchy under us, so every step re-checks the state.
    /// </summary>
    internal void RefreshActivation()
    {
        bool should = ShouldBeActiveInHierarchy();
        if (should == _activeInHierarchy) return;
        if (should) Activate(); else Deactivate();
    }

    private void Activate()
    {
        _activeInHierarchy = true;
        var comps = Components;
        int removals;
        do
        {
            // A component removed by a callback shifts the ones after it; walk again until none moved.
            removals = ComponentRemovals;
            for (int i = 0; i < comps.Count; i++)
            {
                if (!_activeInHierarchy) return;
                comps[i].OnOwnerActivated();
            }
        } while (removals != ComponentRemovals);
        var t = _transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!_activeInHierarchy) return;
            t.GetChild(i).SceneObject.RefreshActivation();
        }
    }

    private void Deactivate()
    {
        _activeInHierarchy = false;
        var comps = Components;
        int removals;
        do
        {
            removals = ComponentRemovals;
            for (int i = 0; i < comps.Count; i++)
            {
                if (_activeInHierarchy) return;
                var c = comps[i];
                if (c.Live) c.ExitLive();
                // Tasks are bound to their host being active: they stop here and their finally blocks run.
                c.StopAllTasks();
            }
        } while (removals != ComponentRemovals);
        var t = _transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (_activeInHierarchy) return;
            t.GetChild(i).SceneObject.RefreshActivation();
        }
    }
}
