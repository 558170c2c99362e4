using Quarl;

namespace TableView;

/// <summary>One row's cell of a table view.</summary>
public class TableViewCell : Component
{
    /// <summary>The identifier a hidden cell is stored under for reuse; by default its object's name (none: destroyed when hidden).</summary>
    public virtual string? reuseIdentifier => SceneObject.Name;
}
