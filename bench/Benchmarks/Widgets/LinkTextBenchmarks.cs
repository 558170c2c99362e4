/*
 * Compares HyperlinkText with a plain Text showing the same words, and times its click handling.
 * Setup puts both under one canvas, steps the host so that they are laid out, then uses the
 * measured link boxes to aim a click. The build rows mark their text stale and rebuild it
 * directly, without a host frame. The click rows call OnPointerClick themselves, so no event
 * dispatch is timed, and they depend on boxes measured beforehand.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Moonquill;
using Quarl;
using Quarl.UI;
using Vuvuzod.Widgets;

namespace Benchmarks.Widgets;

/// <summary>
/// A paragraph with 50 links: building it (the link scan, the text's layout and mesh, then the link
/// boxes) and hit-testing one click against the boxes, beside building the same shown text as a plain
/// text (layout and mesh only).
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class LinkTextBenchmarks
{
    public const int LinkCount = 50;

    private HeadlessHost _host = null!;
    private Quarl.UI.Text _plain = null!;
    private HyperlinkText _links = null!;
    private PointerEventData _lastLinkClick = null!;
    private PointerEventData _missClick = null!;
    private int _heard;

    /// <summary>Running text with a link every dozen words or so, some of them in colour.</summary>
    public static string Paragraph(int links)
    {
        // Links 0, 3, 6 and so on up to 48 are coloured, 17 of the 50, with the colour tag outside
        // the link tag. Zero links give an empty string.
        var sb = new StringBuilder();
        for (int i = 0; i < links; i++)
        {
            sb.Append("The ferry waits by the reeds and the river bends, ");
            string link = $"<a href=https://example.org/chapter/{i}>chapter {i}</a>";
            sb.Append(i % 3 == 0 ? $"<color=#2A7F62>{link}</color>" : link).Append(' ');
        }
        return sb.ToString();
    }

    private static T Add<T>(Transform parent, string name) where T : Quarl.UI.Text
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // Both texts get the same rectangle, font and font size, so the link work is what sets
        // their build times apart.
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(1200, 700), Vector2.Zero);
        var t = go.AddComponent<T>();
        t.Font = SystemFonts.LoadDefaultCjkFont();
        t.FontSize = 18;
        return t;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        string tagged = Paragraph(LinkCount);
        _links = Add<HyperlinkText>(root.Transform, "links");
        _links.Value = tagged;
        _plain = Add<Quarl.UI.Text>(root.Transform, "plain");
        _plain.Value = LinkMarkup.RemoveLinks(tagged);
        _host.Step(2);
        var infos = _links.GetLinkInfo();
        // Boxes come out of the layout, hence the two frames stepped before this. Going on with a
        // link that has no box would leave part of the measuring work out of the result.
        if (infos.Count != LinkCount || infos.Any(i => i.boxes.Count == 0)) throw new InvalidOperationException("the links were not all measured");
        _links.onHrefClick.AddListener(_ => _heard++);
        // The box centre is in the text's local space, so it goes through TransformPoint before
        // its X and Y can serve as a pointer position.
        var last = infos[^1].boxes[^1].Center;
        var world = _links.Transform.TransformPoint(new Vector3(last, 0));
        _lastLinkClick = new PointerEventData(events) { Position = new Vector2(world.X, world.Y) };
        // This point has to stay clear of every link box: if the text is moved or resized so that
        // a link covers (5, 5), ClickMiss times a hit.
        _missClick = new PointerEventData(events) { Position = new Vector2(5, 5) };
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "plain text: layout and mesh")]
    public int PlainBuild()
    {
        // The mark is needed on each call, since RebuildIfDirty has nothing to do for a text that
        // is still up to date.
        _plain.MarkLayoutStale();
        _plain.RebuildIfDirty();
        return _plain.Mesh.VertexCount;
    }

    [Benchmark(Description = "50 links: scan, layout, mesh and link boxes")]
    public int LinkBuild()
    {
        // The same two calls as in PlainBuild, so the difference between the rows is the link scan
        // and the boxes.
        _links.MarkLayoutStale();
        _links.RebuildIfDirty();
        return _links.Mesh.VertexCount;
    }

    [Benchmark(Description = "hit test of a click on the last link")]
    public int ClickLastLink()
    {
        // A hit raises _heard through the listener added in Setup, so the time includes invoking
        // onHrefClick.
        _links.OnPointerClick(_lastLinkClick);
        return _heard;
    }

    [Benchmark(Description = "hit test of a click beside every link")]
    public int ClickMiss()
    {
        // A miss leaves _heard as it was, so this row returns the same number on each call.
        _links.OnPointerClick(_missClick);
        return _heard;
    }
}
