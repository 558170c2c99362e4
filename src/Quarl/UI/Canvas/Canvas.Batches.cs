/*
 * Turns the graphics below a root canvas into merged draw batches and keeps the intermediate
 * results between refreshes. RefreshBatches drives three stages in a fixed order: Collect walks
 * the hierarchy into _items in drawing order, RefreshWorldVertices brings each item's cached world
 * vertices up to date, and Merge copies them into _batches. Two dirty flags, set on the root
 * canvas by the Mark methods, decide whether collecting and merging run at all. Items and batches
 * are pooled and reused, so their contents hold only until the next refresh. Pointer picking reads
 * the same _items backwards.
 */
using System.Numerics;

namespace Quarl.UI;

public sealed partial class Canvas
{
    /// <summary>One drawn appearance of a graphic, with its clip, stencil and group state and its vertices in world space.</summary>
    internal sealed class DrawItem
    {
        public Graphic Graphic = null!;
        public DrawItem? Source;          // a mask's closing draw shares the vertices of its opening draw
        public bool HasClip;
        /// <summary>
        /// Meaningful only while HasClip is true. It is the intersection of the screen rectangles
        /// of the enclosing rect masks.
        /// </summary>
        public Rect Clip;
        public UIStencilMode Stencil;
        /// <summary>
        /// Nesting level counted from 1 for the outermost mask: a mask's opening and closing draws
        /// carry the level they open, and the content inside carries the level it tests against.
        /// </summary>
        public int StencilRef;
        public bool WritesColor = true;
        public float GroupAlpha = 1f;
        /// <summary>
        /// Only the first WorldCount entries are current; the array grows but is not shrunk, so
        /// later entries can be left from an earlier mesh.
        /// </summary>
        public UIVertex[] World = new UIVertex[4];
        public int WorldCount;
        public Matrix4x4 Matrix;
        /// <summary>
        /// -1 means the world vertices have to be built again, and also that RectMin and RectMax
        /// cannot be relied on yet.
        /// </summary>
        public int MeshVersion = -1;
        public int MaterialVersion = -1;
        public Color Tint;
        /// <summary>
        /// Bounds of the transformed vertices, which Merge uses for clip culling. They can differ
        /// from RectMin and RectMax when a mesh does not exactly fill its rectangle.
        /// </summary>
        public Vector2 BoundsMin, BoundsMax;
        public Vector2 RectMin, RectMax;     // world bounds of the graphic's rectangle, for quick pointer rejection
        public Texture? Texture;
        public Material? Material;
    }

    private readonly List<DrawItem> _items = new();
    private readonly List<DrawItem> _itemPool = new();
    // The last collection's item of each graphic: a new collection takes it over with its world
    // vertices, so a change in one place (a group's alpha, a child shown) re-transforms only what it touched.
    private readonly Dictionary<Graphic, DrawItem> _previousItems = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The matrix and rectangle each active rect mask had when it was collected. RectMasksMoved
    /// compares against them, because every item's Clip was computed from these values.
    /// </summary>
    private readonly List<(RectMask Mask, Matrix4x4 Matrix, Rect Rect)> _rectMasks = new();
    private readonly List<UIDrawBatch> _batches = new();
    /// <summary>
    /// Appends the graphics of this canvas that may be under <paramref name="screenPoint"/>, last drawn first.
    /// A screen-space canvas rejects graphics whose rectangle does not cover the point without asking them.
    /// </summary>
    internal void CollectRaycastCandidates(Vector2 screenPoint, List<Graphic> into)
    {
        bool screenSpace = EffectiveCamera is null;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            // A closing draw repeats a graphic that its opening draw already offers, so it would
            // be listed twice.
            if (item.Source is not null) continue;
            // The rectangle test applies only once the vertices have been refreshed; an item still
            // at -1 is passed on untested. The half-unit margin keeps points on the edge: with
            // RectMax.X at 100, a point at 100.5 stays a candidate and one at 100.6 is rejected.
            if (screenSpace && item.MeshVersion >= 0 &&
                (screenPoint.X < item.RectMin.X - 0.5f || screenPoint.X > item.RectMax.X + 0.5f ||
                 screenPoint.Y < item.RectMin.Y - 0.5f || screenPoint.Y > item.RectMax.Y + 0.5f))
                continue;
            into.Add(item.Graphic);
        }
    }
    /// <summary>
    /// Only the first _batchCount entries of _batches are current; those beyond it are kept for
    /// reuse by a later merge.
    /// </summary>
    private int _batchCount;
    private bool _orderDirty = true;
    private bool _batchesDirty = true;
    private int _batchVersion;

    /// <summary>The draw batches of this root canvas as of the last Layout stage.</summary>
    public IReadOnlyList<UIDrawBatch> Batches => _batchView ??= new BatchList(this);
    private BatchList? _batchView;

    /// <summary>How many graphics had their vertices moved into world space by the last batch refresh (for diagnostics and tests).</summary>
    public int LastTransformedGraphicCount { get; private set; }

    /// <summary>How many graphics the last collection found (including those culled from drawing).</summary>
    public int DrawnGraphicCount => _items.Count;

    /// <summary>The graphics of this root canvas in drawing order, as of the last collection.</summary>
    public IEnumerable<Graphic> GraphicsInDrawOrder
    {
        get { foreach (var i in _items) if (i.Source is null) yield return i.Graphic; }
    }

    /// <summary>Asks for the graphics below to be collected again (hierarchy, activation, group or mask changed).</summary>
    public void MarkOrderDirty()
    {
        // Items and batches are built on the root canvas, so a nested canvas has to raise the
        // flags there for them to be noticed.
        var root = IsRootCanvas ? this : RootCanvas;
        root._orderDirty = true;
        root._batchesDirty = true;
    }

    /// <summary>Asks for the batches to be merged again (a mesh, material or tint changed).</summary>
    public void MarkBatchesDirty()
    {
        var root = IsRootCanvas ? this : RootCanvas;
        root._batchesDirty = true;
    }

    private void ClearBatches()
    {
        // The pooled batches and items stay allocated. Only the visible count drops to zero, and
        // both flags make the next refresh start from collection.
        _batchCount = 0;
        _orderDirty = true;
        _batchesDirty = true;
    }

    /// <summary>Brings the batches up to date; answers whether they were re-merged.</summary>
    internal bool RefreshBatches()
    {
        // The dirty flags are left as they are, so work asked for while the canvas is inactive is
        // done on the first refresh after it is active again.
        if (!IsActiveAndEnabled) return false;
        if (!_orderDirty && RectMasksMoved()) _orderDirty = true;
        if (_orderDirty) Collect();

        int w = Engine.Backend?.ScreenWidth ?? 0, h = Engine.Backend?.ScreenHeight ?? 0;
        LastTransformedGraphicCount = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Source is not null) continue;
            // The loop does not stop at the first change, since every item needs current vertices
            // before Merge copies them.
            if (RefreshWorldVertices(item)) _batchesDirty = true;
        }
        if (!_batchesDirty) return false;
        Merge(w, h);
        _batchesDirty = false;
        return true;
    }

    private bool RectMasksMoved()
    {
        foreach (var (mask, matrix, rect) in _rectMasks)
        {
            // A mask that was destroyed or lost its rectangle counts as moved, so that the next
            // collection drops its clip.
            if (!EngineObject.IsAlive(mask) || mask.RectTransform is not { } rt) return true;
            if (rt.LocalToWorld != matrix || rt.Rect != rect) return true;
        }
        return false;
    }

    private void Collect()
    {
        _orderDirty = false;
        _previousItems.Clear();
        foreach (var it in _items)
        {
            // Items that can be taken over are held by graphic. Closing draws, items of destroyed
            // graphics and second items of the same graphic go straight to the pool.
            if (it.Source is null && EngineObject.IsAlive(it.Graphic) && _previousItems.TryAdd(it.Graphic, it)) continue;
            _itemPool.Add(it);
        }
        _items.Clear();
        _rectMasks.Clear();
        int w = Engine.Backend?.ScreenWidth ?? 0, h = Engine.Backend?.ScreenHeight ?? 0;
        Walk(Transform, false, default, 0, 1f, w, h);
        // Walk removes each item it takes over, so what is left belongs to graphics that are no
        // longer drawn. These may enter the pool only after the walk; earlier, RentItem could hand
        // one out while its graphic could still claim it.
        foreach (var left in _previousItems.Values) _itemPool.Add(left);
        _previousItems.Clear();
        // Depth is the index in _items, and closing draws use up indices too. A mask, its one
        // child and a following sibling get depths 0, 1 and 3.
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Source is null) _items[i].Graphic.Depth = i;
    }

    private DrawItem RentItem()
    {
        DrawItem item;
        if (_itemPool.Count > 0) { item = _itemPool[^1]; _itemPool.RemoveAt(_itemPool.Count - 1); }
        else item = new DrawItem();
        // A pooled item still carries its former graphic's data. Clearing Source and both versions
        // makes the next refresh rebuild the vertices; the caller must set the remaining state.
        item.Source = null;
        item.MeshVersion = -1;
        item.MaterialVersion = -1;
        return item;
    }

    /// <summary>
    /// Clip, stencil depth and alpha are passed by value, so what an object changes reaches its own
    /// graphic and its descendants but not its siblings.
    /// </summary>
    private void Walk(Transform t, bool hasClip, Rect clip, int stencilDepth, float alpha, int w, int h)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (!ReferenceEquals(t, Transform))
        {
            var nested = so.GetComponent<Canvas>();
            // A nested canvas that is a root of its own collects its own subtree; walking on would
            // draw those graphics twice.
            if (nested is not null && nested.IsActiveAndEnabled && nested.IsRootCanvas) return;
        }
        var group = so.GetComponent<CanvasGroup>();
        // A group of 0.5 inside another of 0.5 gives 0.25, but 0.5 if it ignores its parents.
        if (group is not null && group.IsActiveAndEnabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;

        var rectMask = so.GetComponent<RectMask>();
        if (rectMask is not null && rectMask.IsActiveAndEnabled && rectMask.RectTransform is { } mrt)
        {
            var r = rectMask.GetScreenRect(w, h);
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
            _rectMasks.Add((rectMask, mrt.LocalToWorld, mrt.Rect));
        }

        var graphic = so.GetComponent<Graphic>();
        bool drawn = graphic is not null && graphic.IsActiveAndEnabled;
        var mask = so.GetComponent<Mask>();
        // A mask needs a drawn graphic to give it a shape. Without one nothing is pushed, and the
        // children keep the surrounding stencil depth.
        bool pushes = drawn && mask is not null && mask.IsActiveAndEnabled;
        DrawItem? opening = null;
        if (drawn)
        {
            DrawItem item;
            if (_previousItems.Remove(graphic!, out var previous))
            {
                item = previous;
                // The group alpha is multiplied into the cached vertices: another alpha needs them again.
                if (item.GroupAlpha != alpha) item.MeshVersion = -1;
            }
            else item = RentItem();
            item.Graphic = graphic!;
            item.HasClip = hasClip;
            item.Clip = clip;
            item.GroupAlpha = alpha;
            // For a mask inside a mask the draws run Push 1, Push 2, Test 2 for the inner content,
            // Pop 2, then Test 1 for later siblings and Pop 1.
            item.Stencil = pushes ? UIStencilMode.Push : stencilDepth > 0 ? UIStencilMode.Test : UIStencilMode.Off;
            item.StencilRef = pushes ? stencilDepth + 1 : stencilDepth;
            item.WritesColor = !pushes || mask!.ShowMaskGraphic;
            _items.Add(item);
            opening = item;
        }
        int childDepth = pushes ? stencilDepth + 1 : stencilDepth;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), hasClip, clip, childDepth, alpha, w, h);
        if (pushes)
        {
            // Added after all children, so that the level stays open while they draw. It is rented
            // anew in each collection and has no vertices of its own.
            var closing = RentItem();
            closing.Graphic = graphic!;
            closing.Source = opening;
            closing.HasClip = hasClip;
            closing.Clip = clip;
            closing.GroupAlpha = alpha;
            closing.Stencil = UIStencilMode.Pop;
            closing.StencilRef = stencilDepth + 1;
            closing.WritesColor = false;
            _items.Add(closing);
        }
    }

    /// <summary>
    /// Answers whether the batches need merging again. Group alpha is not compared here, which is
    /// why Walk resets MeshVersion when it changes.
    /// </summary>
    private bool RefreshWorldVertices(DrawItem item)
    {
        var g = item.Graphic;
        var m = g.Transform.LocalToWorld;
        var mesh = g.Mesh;
        var tint = g.Tint;
        // Texture and material only change together with a mesh rebuild or a material rebuild.
        if (item.MeshVersion == mesh.Version && item.MaterialVersion == g.MaterialVersion && item.Matrix == m && item.Tint == tint) return false;
        var texture = g.MainTexture;
        var material = g.MaterialForRendering;
        bool textureChanged = !ReferenceEquals(texture, item.Texture) || !ReferenceEquals(material, item.Material);
        item.Texture = texture;
        item.Material = material;
        item.MaterialVersion = g.MaterialVersion;
        // When only the texture or material was rebuilt, the vertices stay valid, and a merge is
        // needed only if a different object came back.
        if (item.MeshVersion == mesh.Version && item.Matrix == m && item.Tint == tint) return textureChanged;
        item.MeshVersion = mesh.Version;
        item.Matrix = m;
        item.Tint = tint;
        LastTransformedGraphicCount++;

        int n = mesh.VertexCount;
        // At least doubles, so a slowly growing mesh does not reallocate each time: from 4
        // entries, a need for 5 allocates 8. The old contents need no copying, as the loop below
        // writes all n vertices.
        if (item.World.Length < n) item.World = new UIVertex[Math.Max(n, item.World.Length * 2)];
        var src = mesh.Vertices;
        var dst = item.World.AsSpan(0, n);
        var mul = tint * new Color(1, 1, 1, item.GroupAlpha);
        bool tinted = mul != Color.White;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            ref var d = ref dst[i];
            d = src[i];
            var p = Vector3.Transform(d.Position, m);
            d.Position = p;
            if (tinted) d.Color = Multiply(d.Color, mul);
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        item.WorldCount = n;
        item.BoundsMin = new Vector2(minX, minY);
        item.BoundsMax = new Vector2(maxX, maxY);
        var r = g.RectTransform?.Rect ?? default;
        // All four corners are needed, because under rotation any of them can be the outermost.
        var c0 = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var c1 = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var c2 = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        var c3 = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        item.RectMin = new Vector2(MathF.Min(MathF.Min(c0.X, c1.X), MathF.Min(c2.X, c3.X)), MathF.Min(MathF.Min(c0.Y, c1.Y), MathF.Min(c2.Y, c3.Y)));
        item.RectMax = new Vector2(MathF.Max(MathF.Max(c0.X, c1.X), MathF.Max(c2.X, c3.X)), MathF.Max(MathF.Max(c0.Y, c1.Y), MathF.Max(c2.Y, c3.Y)));
        return true;
    }

    /// <summary>
    /// Factors are clamped to 0..1, so a product stays within 0..255 and the byte cast cannot
    /// overflow. A channel of 200 times 0.25 gives 50, while a tint above 1 leaves it at 200.
    /// </summary>
    private static Color32 Multiply(Color32 c, Color m) => new(
        (byte)MathF.Round(c.R * QMath.Clamp01(m.R)), (byte)MathF.Round(c.G * QMath.Clamp01(m.G)),
        (byte)MathF.Round(c.B * QMath.Clamp01(m.B)), (byte)MathF.Round(c.A * QMath.Clamp01(m.A)));

    private void Merge(int w, int h)
    {
        _batchCount = 0;
        _batchVersion++;
        bool screenSpace = EffectiveCamera is null;
        UIDrawBatch? current = null;
        foreach (var item in _items)
        {
            // A closing draw takes vertices, bounds, texture and material from its opening draw,
            // but clip and stencil state from itself.
            var src = item.Source ?? item;
            var g = item.Graphic;
            int n = src.WorldCount;
            if (n == 0) continue;
            if (n > UIDrawBatch.MaxVertices)
            {
                // No draw call can take it; drawing the rest of the canvas matters more.
                if (!g.WarnedTooLarge) EngineLog.Error($"ui: '{g.Name}' has {n} vertices, more than one draw takes ({UIDrawBatch.MaxVertices}); it is not drawn");
                g.WarnedTooLarge = true;
                continue;
            }
            // Clips are screen rectangles, so they are compared with vertex bounds only on a
            // screen-space canvas. Touching edges count as outside.
            if (screenSpace && item.HasClip && item.Stencil != UIStencilMode.Pop &&
                (src.BoundsMax.X <= item.Clip.XMin || src.BoundsMin.X >= item.Clip.XMax ||
                 src.BoundsMax.Y <= item.Clip.YMin || src.BoundsMin.Y >= item.Clip.YMax))
                continue;
            // Invisible content can be left out, but a mask's draws are kept even at zero alpha,
            // because its children depend on the stencil.
            if (item.Stencil is UIStencilMode.Off or UIStencilMode.Test && item.GroupAlpha * g.Tint.A <= 0f) continue;
            var mesh = g.Mesh;
            int sections = Math.Max(1, mesh.SectionCount);
            UIDrawBatch? filledBatch = null;
            int baseVertex = 0;
            for (int sIndex = 0; sIndex < sections; sIndex++)
            {
                int indexStart = 0, indexCount = mesh.IndexCount;
                var texture = src.Texture;
                // A mesh without sections makes one pass over all its indices with the graphic's
                // texture; otherwise each section brings its own range and texture.
                if (mesh.SectionCount > 0) (indexStart, indexCount, texture) = mesh.GetSection(sIndex);
                if (indexCount == 0) continue;
                var material = src.Material;
                // Only the latest batch is considered, as joining an earlier one would change the
                // drawing order. The room check is skipped when this batch already holds the
                // item's vertices. Sections with textures A, B, A therefore put the item into
                // three batches.
                if (current is null || !ReferenceEquals(current.Texture, texture) || !ReferenceEquals(current.Material, material) ||
                    current.HasClipRect != item.HasClip || (item.HasClip && current.ClipRect != item.Clip) ||
                    current.StencilMode != item.Stencil || current.StencilRef != item.StencilRef || current.WritesColor != item.WritesColor ||
                    (!ReferenceEquals(filledBatch, current) && current.VertexCount > 0 && current.VertexCount + n > UIDrawBatch.MaxVertices))
                {
                    if (_batchCount == _batches.Count) _batches.Add(new UIDrawBatch());
                    current = _batches[_batchCount++];
                    current.Reset();
                    current.Texture = texture;
                    current.Material = material;
                    current.HasClipRect = item.HasClip;
                    current.ClipRect = item.Clip;
                    current.StencilMode = item.Stencil;
                    current.StencilRef = item.StencilRef;
                    current.WritesColor = item.WritesColor;
                    current.Version = _batchVersion;
                }
                // Must come before the buffers are read below, so that they have room for the
                // copy.
                current.EnsureRoom(n, indexCount);
                if (!ReferenceEquals(filledBatch, current))
                {
                    // Each batch an item's triangles land in holds its own copy of the item's vertices.
                    baseVertex = current.VertexCount;
                    Array.Copy(src.World, 0, current.VertexBuffer, baseVertex, n);
                    current.VertexCount += n;
                    filledBatch = current;
                }
                var indices = mesh.Indices.Slice(indexStart, indexCount);
                var dst = current.IndexBuffer.AsSpan(current.IndexCount, indexCount);
                // Mesh indices count from the item's first vertex, so they are shifted to where
                // its copy begins: with baseVertex 8, index 2 becomes 10.
                for (int i = 0; i < indexCount; i++) dst[i] = indices[i] + baseVertex;
                current.IndexCount += indexCount;
            }
        }
    }

    private sealed class BatchList(Canvas canvas) : IReadOnlyList<UIDrawBatch>
    {
        /// <summary>
        /// The unsigned comparison rejects negative indices as well as pooled batches past the
        /// current count.
        /// </summary>
        public UIDrawBatch this[int index] => (uint)index < (uint)canvas._batchCount ? canvas._batches[index] : throw new ArgumentOutOfRangeException(nameof(index));
        public int Count => canvas._batchCount;
        public IEnumerator<UIDrawBatch> GetEnumerator()
        {
            for (int i = 0; i < canvas._batchCount; i++) yield return canvas._batches[i];
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
