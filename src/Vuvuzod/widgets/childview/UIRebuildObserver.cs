using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>A diagnostic: logs every layout placement step that reaches its object, and changes nothing.</summary>
public class UIRebuildObserver : Component, ILayoutController
{
    public void ArrangeHorizontal() => ZNLUtil.Log(nameof(UIRebuildObserver), "<UI Rebuild Layout>Trigger SetLayoutHorizontal on " + SceneObject.Name);
    public void ArrangeVertical() => ZNLUtil.Log(nameof(UIRebuildObserver), "<UI Rebuild Layout>Trigger SetLayoutVertical on " + SceneObject.Name);
}
