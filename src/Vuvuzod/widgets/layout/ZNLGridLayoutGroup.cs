using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>
/// The grid form of the recycling layout: every child has one cell size and one template (the sample
/// child view) and they share one pool. The grid scrolls along one axis, sizes itself to its content along
/// it and to at least its parent across it, and keeps alive only the children of the lines of cells that
/// overlap the visible region.
/// </summary>
public partial class ZNLGridLayoutGroup : ZNLLayoutGroup
{
    /// <summary>The corner data index 0 sits in.</summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    /// <summary>The direction consecutive indices run first.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Which count is fixed.</summary>
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializedField] protected Corner m_StartCorner = Corner.UpperLeft;
    [SerializedField] protected Axis m_StartAxis = Axis.Horizontal;
    [SerializedField] protected Vector2 m_CellSize = new(100, 100);
    [SerializedField] protected Vector2 m_Spacing = Vector2.Zero;
    [SerializedField] protected Constraint m_Constraint = Constraint.Flexible;
    [SerializedField] protected int m_ConstraintCount = 2;
    protected int m_Columns;
    protected int m_Rows;

    public Corner startCorner { get => m_StartCorner; set => SetProperty(ref m_StartCorner, value); }
    public Axis startAxis { get => m_StartAxis; set => SetProperty(ref m_StartAxis, value); }
    public Vector2 cellSize { get => m_CellSize; set => SetProperty(ref m_CellSize, value); }
    public Vector2 spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public Constraint constraint { get => m_Constraint; set => SetProperty(ref m_Constraint, value); }

    /// <summary>The fixed number of columns or rows; never below 1.</summary>
    public int constraintCount { get => m_ConstraintCount; set => SetProperty(ref m_ConstraintCount, Math.Max(1, value)); }

    /// <summary>Columns and rows found by the last range computation.</summary>
    public int columns => m_Columns;
    public int rows => m_Rows;

    // A count of 0 stored with the settings (not through the property) counts as 1.
    private int ConstraintCountOrOne => Math.Max(1, m_ConstraintCount);

    /// <summary>Vertical scrolling: fixed columns, or flexible filling rows first.</summary>
    protected bool ScrollsVertically =>
        m_Constraint == Constraint.FixedColumnCount || (m_Constraint == Constraint.Flexible && m_StartAxis == Axis.Horizontal);

    public override float childPreferredWidth => m_CellSize.X;
    public override float childMinWidth => m_CellSize.X;
    public override float childPreferredHeight => m_CellSize.Y;
    public override float childMinHeight => m_CellSize.Y;
    public override float childFlexibleWidth => 0;
    public override float childFlexibleHeight => 0;

    public override Vector2 GetChildNormalizedRange(int index) => Vector2.Zero;
    public override Vector2 GetNormalizedVisibleRegionRange() => Vector2.Zero;

    private RectTransform? ParentRect => Transform.Parent as RectTransform;
}
