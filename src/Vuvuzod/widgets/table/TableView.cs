using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace TableView;

/// <summary>
/// A vertical list for Lua screens that keeps only the rows in view as live cells. It sits on a scroll
/// view whose content carries a vertical layout group: the visible cells stand between two placeholders
/// whose heights stand in for the rows above and below, so the layout group and the scroll bar behave as
/// if every row existed. Hidden cells wait in a reuse store by reuse identifier. The rows come from the
/// Lua controller of a Lua-driven view on the same object, or else from <see cref="dataSource"/>.
/// </summary>
public partial class TableView : Component
{
    public const string LogTag = "TableView";

    /// <summary>Raised when a row's cell is shown (true) or hidden (false).</summary>
    public CellVisibilityChangedEvent onCellVisibilityChanged { get; set; } = new();

    /// <summary>The last reload found no rows.</summary>
    public bool isEmpty { get; private set; }

    private ITableViewDataSource? m_dataSource;
    private bool m_requiresReload;
    private VerticalLayoutGroup? m_verticalLayoutGroup;
    private ScrollRect? m_scrollRect;
    private LayoutElement? m_topContentPlaceHolder;
    private LayoutElement? m_bottomContentPlaceholder;
    private float[] m_rowHeights = [];
    private float[] m_cumulativeRowHeights = [];
    private int m_cleanCumulativeIndex = -1;
    private Dictionary<int, TableViewCell> m_visibleCells = new();
    private Range m_visibleRowRange;
    private RectTransform? m_reusableCellContainer;
    private Dictionary<string, LinkedList<TableViewCell>> m_reusableCells = new(StringComparer.Ordinal);
    private float m_scrollY;
    private bool m_requiresRefresh;
    private ZNLView? m_znlView;
    private Action<System.Numerics.Vector2>? m_onScroll;
    private readonly Vuvuzod.Widgets.LuaArgs m_args = new();

    /// <summary>The data source used when no Lua-driven view is on the object; writing it reloads at the next frame.</summary>
    public ITableViewDataSource? dataSource
    {
        get => m_dataSource;
        set
        {
            m_dataSource = value;
            m_requiresReload = true;
        }
    }

    /// <summary>The rows that have live cells.</summary>
    public Range visibleRowRange => m_visibleRowRange;

    /// <summary>How far the content can scroll: its height minus the table view's own.</summary>
    public float scrollableHeight
    {
        get
        {
            float content = m_scrollRect?.Content?.Rect.Height ?? 0;
            float own = (Transform as RectTransform)?.Rect.Height ?? 0;
            return content - own;
        }
    }

    /// <summary>Distance scrolled from the top, in content units; writing it scrolls the view (kept within the scrollable height).</summary>
    public float scrollY
    {
        get => m_scrollY;
        set
        {
            if (isEmpty) return;
            float scrollable = scrollableHeight;
            float limit = scrollable > 0 ? scrollable : 0;
            value = value > limit ? limit : value < 0 || float.IsNaN(value) ? 0 : value;
            if (value == m_scrollY) return;
            m_scrollY = value;
            m_requiresRefresh = true;
            if (m_scrollRect is not null) m_scrollRect.VerticalNormalizedPosition = scrollable > 0 ? 1 - value / scrollable : 1;
        }
    }

    // ---- the data source ----

    private int GetNumberOfRowsForTableView()
    {
        int n = EngineObject.IsAlive(m_znlView)
            ? m_znlView!.InvokeMethodOnCtrl("GetNumberOfRowsForTableView", 0, m_args.One(m_znlView.LuaCtrl))
            : m_dataSource?.GetNumberOfRowsForTableView(this) ?? 0;
        m_args.Clear();
        if (n >= 0) return n;
        ZNLUtil.LogErrorFormat(LogTag, "GetNumberOfRowsForTableView answered {0}; counted as no rows", n);
        return 0;
    }

    private float GetHeightForRowInTableView(int row)
    {
        if (!EngineObject.IsAlive(m_znlView)) return m_dataSource?.GetHeightForRowInTableView(this, row) ?? 10f;
        float height = m_znlView!.InvokeMethodOnCtrl("GetHeightForRowInTableView", 10f, m_args.Two(m_znlView.LuaCtrl, Vuvuzod.Widgets.LuaArgs.Box(row)));
        m_args.Clear();
        return height;
    }

    private TableViewCell? GetCellForRowInTableView(int row)
    {
        if (!EngineObject.IsAlive(m_znlView)) return m_dataSource?.GetCellForRowInTableView(this, row);
        var cell = m_znlView!.InvokeMethodOnCtrl<TableViewCell?>("GetCellForRowInTableView", null, m_args.Two(m_znlView.LuaCtrl, Vuvuzod.Widgets.LuaArgs.Box(row)));
        m_args.Clear();
        return cell;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        isEmpty = true;
        m_scrollRect = GetComponent<ScrollRect>();
        m_verticalLayoutGroup = FindLayoutGroup(SceneObject);
        var content = m_scrollRect?.Content;
        m_topContentPlaceHolder = MakePlaceholder("TopContentPlaceHolder", content);
        m_bottomContentPlaceholder = MakePlaceholder("BottomContentPlaceHolder", content);
        m_visibleCells = new Dictionary<int, TableViewCell>();
        var store = new SceneObject("ReusableCells");
        m_reusableCellContainer = store.AddComponent<RectTransform>();
        m_reusableCellContainer.SetParent(Transform, keepWorld: false);
        store.SetActive(false);
        m_reusableCells = new Dictionary<string, LinkedList<TableViewCell>>(StringComparer.Ordinal);
        m_znlView = GetComponent<ZNLView>();
        ZNLUtil.Log(LogTag, SceneObject.Name + " lays its rows out with the vertical layout group of "
            + (m_verticalLayoutGroup is null ? "(none)" : m_verticalLayoutGroup.SceneObject.Name));
    }

    // The children are not yet counted as active while their parent wakes: the search follows their own switches.
    private static VerticalLayoutGroup? FindLayoutGroup(SceneObject obj)
    {
        var own = obj.GetComponent<VerticalLayoutGroup>();
        if (own is not null) return own;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var found = FindLayoutGroup(child);
            if (found is not null) return found;
        }
        return null;
    }

    private static LayoutElement MakePlaceholder(string name, RectTransform? content)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        if (content is not null) rect.SetParent(content, keepWorld: false);
        return obj.AddComponent<LayoutElement>();
    }

    protected override void OnEnable()
    {
        if (m_scrollRect is null) return;
        m_onScroll ??= ScrollViewValueChanged;
        m_scrollRect.OnValueChanged.RemoveListener(m_onScroll);
        m_scrollRect.OnValueChanged.AddListener(m_onScroll);
    }

    protected override void OnDisable()
    {
        if (m_scrollRect is not null && m_onScroll is not null) m_scrollRect.OnValueChanged.RemoveListener(m_onScroll);
    }

    protected override void Update()
    {
        if (m_requiresReload) ReloadData(false);
    }

    protected override void LateUpdate()
    {
        if (m_requiresRefresh) RefreshVisibleRows();
    }

    private void ScrollViewValueChanged(System.Numerics.Vector2 position)
    {
        float scrollable = scrollableHeight;
        m_scrollY = scrollable > 0 ? (1 - position.Y) * scrollable : 0;
        m_requiresRefresh = true;
    }
}
