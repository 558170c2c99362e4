/*
 * Arranges children in equal cells, with the column or row count either fixed or taken from the
 * space available. The measure methods turn the child count into minimum and preferred sizes.
 * SetCellsAlongAxis then does the arranging: its horizontal pass claims and sizes the children,
 * and its vertical pass works out the grid and places them on both axes. The vertical measure
 * reads the rectangle's width, so it needs the horizontal arrangement finished.
 */
using System.Numerics;

namespace Quarl.UI;

/// <summary>The corner of a grid the first cell goes in.</summary>
public enum GridStartCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

/// <summary>Whether a grid fills rows first (horizontal) or columns first (vertical).</summary>
public enum GridStartAxis { Horizontal = 0, Vertical = 1 }

/// <summary>What fixes the number of columns or rows of a grid.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places the children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridStartCorner _startCorner;
    private GridStartAxis _startAxis;
    private GridConstraint _constraint;
    /// <summary>
    /// The setter keeps this at 1 or more, since the measure and arrange steps divide by it.
    /// </summary>
    private int _constraintCount = 2;

    [SerializedField]
    public Vector2 CellSize { get => _cellSize; set { if (_cellSize != value) { _cellSize = value; MarkDirty(); } } }
    [SerializedField]
    public Vector2 Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; MarkDirty(); } } }
    [SerializedField]
    public GridStartCorner StartCorner { get => _startCorner; set { if (_startCorner != value) { _startCorner = value; MarkDirty(); } } }
    [SerializedField]
    public GridStartAxis StartAxis { get => _startAxis; set { if (_startAxis != value) { _startAxis = value; MarkDirty(); } } }
    [SerializedField]
    public GridConstraint Constraint { get => _constraint; set { if (_constraint != value) { _constraint = value; MarkDirty(); } } }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    [SerializedField]
    public int ConstraintCount { get => _constraintCount; set { value = Math.Max(1, value); if (_constraintCount != value) { _constraintCount = value; MarkDirty(); } } }

    public override void MeasureHorizontal()
    {
        base.MeasureHorizontal();
        int minColumns, preferredColumns;
        int n = Children.Count;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up so a part-filled column counts: 7 children in 3 rows give 3 columns.
                // The 0.001 keeps a rounding error just above a whole number from adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 7 children give a root of about 2.65, so 3
                // columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void MeasureVertical()
    {
        int n = Children.Count;
        int minRows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                float width = RectTransform?.Rect.Width ?? 0;
                // Columns have one gap fewer than cells, so one spacing is added to the width
                // before dividing. With cells of 100, spacing 10, no padding and a width of 320,
                // 330 / 110 gives 3 columns; 320 / 110 would give only 2. The 0.001 absorbs
                // rounding errors.
                int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)columns);
                break;
        }
        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void ArrangeHorizontal() => SetCellsAlongAxis(0);
    public override void ArrangeVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var rt = RectTransform;
        if (rt is null) return;
        int n = Children.Count;
        // The horizontal pass only sizes the cells; positions need both axes and come in the vertical pass.
        if (axis == 0)
        {
            foreach (var child in Children)
            {
                // Claims both axes at once, so the vertical pass makes no claims of its own. The
                // current anchored position is passed back in until that pass replaces it.
                Claims.Claim(this, child, DrivenRectProperties.Anchors | DrivenRectProperties.AnchoredPosition | DrivenRectProperties.SizeDelta);
                child.SetLayout(new Vector2(0, 1), new Vector2(0, 1), child.Pivot, _cellSize, child.AnchoredPosition);
            }
            return;
        }

        float width = rt.Rect.Width, height = rt.Rect.Height;
        int cellCountX, cellCountY;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell plus spacing of zero or less can't be divided by, so the count becomes
            // unlimited and the clamps below cut it to the number of children.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        // Relies on the enum's values: the remainder by 2 picks right over left, the quotient
        // picks lower over upper. LowerLeft (2) gives 0 and 1.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == GridStartAxis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts only the cells in use, so the start offset aligns the block that is really
            // filled: 2 children with room for 4 columns count as 2 columns.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            // Remainder and quotient give the place along and across the fill direction. Filling
            // rows of 3, child 5 gets column 2, row 1; starting from a right corner mirrors the
            // column to 0.
            int px, py;
            if (_startAxis == GridStartAxis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(Children[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(Children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}
