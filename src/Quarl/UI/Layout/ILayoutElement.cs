namespace Quarl.UI;

/// <summary>
/// Something that reports sizes to the layout: minimum, preferred and flexible (a share of leftover
/// space) sizes per axis. The measuring steps run bottom-up before the values are read; a negative
/// value means "no opinion" and leaves the axis to elements of the same object with lower priority.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Works out the horizontal sizes (children have already been measured).</summary>
    void MeasureHorizontal();
    /// <summary>Works out the vertical sizes (after the horizontal placement, so widths are final).</summary>
    void MeasureVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object, the values of the highest priority win.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that places rectangles during a layout rebuild: top-down, horizontal first, then vertical.</summary>
public interface ILayoutController
{
    void ArrangeHorizontal();
    void ArrangeVertical();
}

/// <summary>A controller that places the children of its object (its children's layout roots join its rebuild).</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own object (runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element that asks the groups above to leave it out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
