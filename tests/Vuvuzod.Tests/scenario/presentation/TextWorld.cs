using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Presentation;

namespace Vuvuzod.Tests.Scenario.Presentation;

/// <summary>A headless world with a canvas and typewriter texts in it, each recording its reveal events.</summary>
internal sealed class TextWorld : IDisposable
{
    private static readonly Lazy<Font> s_font = new(() =>
        Font.FromBytes(File.ReadAllBytes("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"), 2, "typewriter-test-sans"));

    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly List<string> Events = new();
    private readonly bool m_ownsHost;

    /// <summary>In a world of its own, or in the world of <paramref name="host"/> (which the caller disposes).</summary>
    public TextWorld(HeadlessHost? host = null)
    {
        m_ownsHost = host is null;
        Host = host ?? new HeadlessHost(0.125);
        var go = new SceneObject("Canvas");
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<Canvas>();
    }

    public static Font Font => s_font.Value;

    /// <summary>A held text (it advances only when the test steps it) of 800 x 200 units, events recorded by name.</summary>
    public T Text<T>(string value, float speed = 3f) where T : ZNAText
    {
        var go = new SceneObject("Text");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(Canvas.Transform, false);
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(800, 200), Vector2.Zero);
        var text = go.AddComponent<T>();
        text.Font = Font;
        text.FontSize = 24;
        text.PauseFadeIn = true;
        text.AddOnFadeInStartedListener(_ => Events.Add("started"));
        text.AddOnFadeInPausedListener(_ => Events.Add("paused"));
        text.AddOnFadeInResumedListener(_ => Events.Add("resumed"));
        text.AddOnFadeInEndedListener(_ => Events.Add("ended"));
        text.FadeInSpeed = speed;
        text.text = value;
        Events.Clear();
        text.RebuildIfDirty();
        return text;
    }

    public ZNAText Text(string value, float speed = 3f) => Text<ZNAText>(value, speed);

    /// <summary>The alpha of each corner of character <paramref name="i"/> in the last mesh.</summary>
    public static byte[] Corners(ZNAText text, int i)
    {
        text.RebuildIfDirty();
        var v = text.Mesh.Vertices;
        return [v[4 * i].Color.A, v[4 * i + 1].Color.A, v[4 * i + 2].Color.A, v[4 * i + 3].Color.A];
    }

    /// <summary>The characters with any corner drawn (alpha above 0).</summary>
    public static int[] Drawn(ZNAText text)
    {
        text.RebuildIfDirty();
        var v = text.Mesh.Vertices;
        var list = new List<int>();
        for (int i = 0; i * 4 < v.Length; i++)
            if (v[4 * i].Color.A > 0 || v[4 * i + 1].Color.A > 0 || v[4 * i + 2].Color.A > 0 || v[4 * i + 3].Color.A > 0) list.Add(i);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (m_ownsHost) Host.Dispose();
    }
}
