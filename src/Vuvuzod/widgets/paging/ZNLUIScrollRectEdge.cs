/*
 * Keeps two edge images in step with a scroll view's position. Enabling hides both images, then
 * waits for the end of the frame and applies the current position once; after that, each value
 * change reaches OnScrolled, which decides per side and passes the result to ShowEdge. The two
 * showing flags hold the last decision, so a fade starts only when a side changes.
 */
using System.Collections;
using System.Numerics;
using Quarl;
using Quarl.Tweening;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>Fades in an image at the left or right edge of a scroll view while there is more content on that side.</summary>
public class ZNLUIScrollRectEdge : UIComponent
{
    public ScrollRect? m_scrollRect;
    public Image? m_leftEdge;
    public Image? m_rightEdge;
    public float m_fadeDuration = 0.3f;
    private bool m_showingLeftEdge;
    private bool m_showingRightEdge;
    private bool m_isJustEnabled;
    private ScrollRect? m_listening;

    public bool ShowingLeftEdge => m_showingLeftEdge;
    public bool ShowingRightEdge => m_showingRightEdge;

    protected override void Awake() => Listen();

    // A scroll view given after waking (by code rather than by the template) is listened to once enabled.
    private void Listen()
    {
        // The same scroll view is not registered twice, since waking and enabling both come here;
        // a different one replaces the old registration.
        if (!EngineObject.IsAlive(m_scrollRect) || ReferenceEquals(m_listening, m_scrollRect)) return;
        if (EngineObject.IsAlive(m_listening)) m_listening!.OnValueChanged.RemoveListener(OnScrolled);
        m_listening = m_scrollRect;
        m_scrollRect!.OnValueChanged.AddListener(OnScrolled);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(m_listening)) m_listening!.OnValueChanged.RemoveListener(OnScrolled);
        m_listening = null;
    }

    protected override void OnEnable()
    {
        Listen();
        ResetEdges();
        m_isJustEnabled = true;
        StartTask(ApplyAtEndOfFrame());
    }

    protected override void OnDisable()
    {
        ResetEdges();
        m_isJustEnabled = false;
    }

    private IEnumerator ApplyAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        // Disabling during the wait clears the flag, so the pending task ends without showing an
        // edge.
        if (!m_isJustEnabled) yield break;
        m_isJustEnabled = false;
        if (EngineObject.IsAlive(m_scrollRect)) OnScrolled(m_scrollRect!.NormalizedPosition);
    }

    private void ResetEdges()
    {
        foreach (var edge in new[] { m_leftEdge, m_rightEdge })
        {
            if (!EngineObject.IsAlive(edge)) continue;
            TweenManager.Main.Kill(edge!);
            edge!.SceneObject.SetActive(false);
        }
        // The flags must match the hidden images, or ShowEdge would take the next request to show
        // as already done.
        m_showingLeftEdge = m_showingRightEdge = false;
    }

    private void OnScrolled(Vector2 position)
    {
        ShowEdge(m_leftEdge, ref m_showingLeftEdge, position.X > 0);
        bool wider = false;
        if (EngineObject.IsAlive(m_scrollRect) && m_scrollRect!.Content is { } content)
        {
            var viewport = m_scrollRect.Viewport ?? m_scrollRect.RectTransform;
            wider = viewport is not null && content.Rect.Width > viewport.Rect.Width;
        }
        // With content 800 wide, a viewport of 500 and X at 0.4, both edges show; at X = 1 only
        // the left one does.
        ShowEdge(m_rightEdge, ref m_showingRightEdge, position.X < 1 && wider);
    }

    private void ShowEdge(Image? edge, ref bool showing, bool show)
    {
        // A missing image also leaves its flag unchanged, so that side keeps reporting false.
        if (!EngineObject.IsAlive(edge) || showing == show) return;
        showing = show;
        var image = edge!;
        TweenManager.Main.Kill(image);
        if (show)
        {
            image.SceneObject.SetActive(true);
            image.Color = new Color(1, 1, 1, 0);
            FadeAlpha(image, 1f);
        }
        else
        {
            // Fading out starts from full white, even when it interrupts a half-finished fade-in.
            image.Color = Color.White;
            FadeAlpha(image, 0f).OnComplete(() =>
            {
                if (EngineObject.IsAlive(image)) image.SceneObject.SetActive(false);
            });
        }
    }

    /// <summary>
    /// Setting the image as target is what lets Kill find this tween.
    /// </summary>
    private Tween FadeAlpha(Image image, float to) =>
        TweenManager.Main.To(() => image.Color.A, a => { var c = image.Color; c.A = a; image.Color = c; }, to, m_fadeDuration).SetTarget(image);
}
