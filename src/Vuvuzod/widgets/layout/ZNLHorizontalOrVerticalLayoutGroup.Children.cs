using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

public abstract partial class ZNLHorizontalOrVerticalLayoutGroup
{
    // The pool name made from a child's object name, kept while that name stays the same string, so that
    // a pass over the same children makes no new strings.
    private readonly Dictionary<IZNLRecyclableChildView, (string source, string pool)> m_NamePools = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The pool of <paramref name="childView"/>, asked afresh each time: the controller's answer, else the
    /// pool of the object's name, else (logged) a fallback name of the list's own.
    /// </summary>
    public virtual string GetChildViewPoolName(IZNLRecyclableChildView? childView)
    {
        bool asked = TryInvokeMethodOnCtrl<string?>("GetChildViewPoolName", null, out var answer, Args.One(childView));
        Args.Clear();
        if (asked && !string.IsNullOrEmpty(answer)) return answer;
        if (NamePool(childView) is { } pool) return pool;
        var fallback = SamplePoolPrefix + SceneObject.Name + MissingPoolNameSuffix;
        ZNLUtil.ZNLLogErrorFormat(this, "Cannot fetch child view pool name from sample view or lua. Fallback to {0}", fallback);
        return fallback;
    }

    /// <summary>The pool named after the object of <paramref name="childView"/>, or null when it has no usable name.</summary>
    private string? NamePool(IZNLRecyclableChildView? childView)
    {
        if (childView is not Component c || !EngineObject.IsAlive(c)) return null;
        string objectName = c.SceneObject.Name;
        if (m_NamePools.TryGetValue(childView, out var known) && ReferenceEquals(known.source, objectName)) return known.pool;
        string? name = objectName;
        ValidateViewName(ref name);
        if (string.IsNullOrEmpty(name)) return null;
        var pool = SamplePoolPrefix + name;
        m_NamePools[childView] = (objectName, pool);
        return pool;
    }

    /// <summary>
    /// The child for data index <paramref name="index"/>: the visible one when it is of the index's template
    /// (another kind goes back to its pool), else one of that template taken out during a rebuild, from the
    /// template's pool or cloned from it; without a template, the controller's "GetChildViewForLayout".
    /// </summary>
    public override IZNLRecyclableChildView? GetChildViewForLayout(int index)
    {
        var template = GetChildSampleView(index);
        IZNLRecyclableChildView? child = null;
        string? name = null;
        if (template is not null)
        {
            name = ((Component)template).SceneObject.Name;
            ValidateViewName(ref name);
            var templatePool = GetChildViewPoolName(template);
            var visible = FindVisibleChild(index);
            if (visible is not null)
            {
                if (GetChildViewPoolName(visible) == templatePool)
                {
                    if (m_JustManualUpdateLayout) BindChild(visible, index);
                    return visible;
                }
                // The item changed kind: its old view goes back to its own pool.
                int slot = m_VisibleChildrenViews.IndexOf(visible);
                if (slot >= 0) m_VisibleChildrenViews.RemoveAt(slot);
                RecycleChildView(visible);
            }
            child = TakeDelayedChild(templatePool) ?? PopChild(templatePool) ?? CloneSample(template);
        }
        if (child is null)
        {
            // Called with the 1-based index alone, not with the controller first: the controller's scripts are written for that.
            TryInvokeMethod<object?>("GetChildViewForLayout", null, out var answer, Args.One(LuaArgs.Box(index + 1)));
            if (answer is IZNLRecyclableChildView given && IsLive(given))
            {
                child = given;
                name = ((Component)given).SceneObject.Name;
                ValidateViewName(ref name);
            }
            else
            {
                (answer as LuaRef)?.Release();
                ZNLUtil.ZNLLogErrorFormat(this, "Failed to get child view at {0}", index);
                return null;
            }
        }
        NameChild(child, name ?? "", index);
        // Named after its template, the child is of the template's pool by name.
        if (template is not null && NamePool(template) is { } templateNamePool && child is Component named)
            m_NamePools[child] = (named.SceneObject.Name, templateNamePool);
        BindChild(child, index);
        return child;
    }

    private IZNLRecyclableChildView? TakeDelayedChild(string poolName)
    {
        for (int k = 0; k < m_DelayedRecycledChildrenViews.Count; k++)
        {
            var c = m_DelayedRecycledChildrenViews[k];
            if (!IsLive(c) || GetChildViewPoolName(c) != poolName) continue;
            m_DelayedRecycledChildrenViews.RemoveAt(k);
            return c;
        }
        return null;
    }

    /// <summary>Returns a child to its own pool (through the delayed queue while a layout rebuild runs); its rect-dirty flag stays.</summary>
    public override void RecycleChildView(IZNLRecyclableChildView? childView)
    {
        if (childView is null) return;
        string? pool = childView is Component c && EngineObject.IsAlive(c) ? GetChildViewPoolName(childView) : null;
        m_NamePools.Remove(childView);
        if (pool is not null) PushToPool(pool, childView);
    }

    public override void RecycleAllChildrenView()
    {
        foreach (var child in m_VisibleChildrenViews)
            if (child is not null)
            {
                DelayPush(GetChildViewPoolName(child), child);
                m_NamePools.Remove(child);
            }
        m_VisibleChildrenViews.Clear();
        m_ChildViewPoolName = null;
    }
}
