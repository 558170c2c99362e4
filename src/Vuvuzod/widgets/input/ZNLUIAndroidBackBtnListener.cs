using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Shell;

namespace Vuvuzod.Widgets;

/// <summary>
/// Gives the back key (Escape on the desktop) a meaning on a screen: it presses the bound button when that
/// button is really reachable on screen (no input shield is up and nothing covers its centre), and
/// otherwise asks the publisher SDK for its exit dialog (<see cref="PlatformHooks.ExitGame"/>). One key
/// press is handled once, whatever the number of listeners: the most recently enabled listener whose button is reachable presses it.
/// </summary>
public class ZNLUIAndroidBackBtnListener : UIComponent
{
    public const string UIShieldName = "UIShield";

    public Button? m_button;
    private static PointerEventData? s_event;
    private static SceneObject? s_uiShield;
    private static UIRaycaster? s_uiShieldRaycaster;
    private readonly List<RaycastResult> m_result = new();

    private static readonly List<ZNLUIAndroidBackBtnListener> s_enabled = new();
    private static int s_handledFrame = -1;
    private static IPlatformBackend? s_handledBackend;

    /// <summary>Raised when a back key press ends in the exit dialog (after the SDK was asked).</summary>
    public static event Action? ExitRequested;

    protected override void OnEnable()
    {
        s_enabled.Remove(this);
        s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void Update()
    {
        if (!Input.BackKeyDown) return;
        // Every listener sees the same key press in the same frame; the first to look handles it for all.
        if (s_handledFrame == GameTime.FrameCount && ReferenceEquals(s_handledBackend, Engine.Backend)) return;
        s_handledFrame = GameTime.FrameCount;
        s_handledBackend = Engine.Backend;
        HandleBackKey();
    }

    private static void HandleBackKey()
    {
        if (EventSystem.Current is { } system && (s_event is null || !ReferenceEquals(s_event.EventSystem, system)))
            s_event = new PointerEventData(system);
        if (!EngineObject.IsAlive(s_uiShield))
        {
            s_uiShield = null;
            s_uiShieldRaycaster = null;
            var shield = SceneObject.Find(UIShieldName);
            if (shield is not null && shield.ActiveInHierarchy)
            {
                s_uiShield = shield;
                s_uiShieldRaycaster = shield.GetComponent<UIRaycaster>();
            }
        }
        if (!IsShieldUp())
        {
            for (int i = s_enabled.Count - 1; i >= 0; i--)
            {
                var listener = s_enabled[i];
                if (EngineObject.IsAlive(listener) && listener.TryPressButton()) return;
            }
        }
        // The exit dialog is the publisher SDK's; the platform services hand it in.
        if (PlatformHooks.ExitGame is { } exit) exit();
        else Vuvuzod.Core.ZNLUtil.LogError(nameof(ZNLUIAndroidBackBtnListener), "the back key asks for the exit dialog, but no publisher SDK offers one");
        ExitRequested?.Invoke();
    }

    private static bool IsShieldUp()
    {
        if (EngineObject.IsAlive(s_uiShieldRaycaster)) return s_uiShieldRaycaster!.IsActiveAndEnabled;
        return EngineObject.IsAlive(s_uiShield) && s_uiShield!.ActiveSelf;
    }

    private bool TryPressButton()
    {
        if (!EngineObject.IsAlive(m_button) || !m_button!.IsActiveAndEnabled || s_event is null) return false;
        var canvas = m_button.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null) return false;
        int w = Engine.Backend?.ScreenWidth ?? 0, h = Engine.Backend?.ScreenHeight ?? 0;
        Vector2 point = canvas.WorldToScreenPoint(m_button.Transform.Position, w, h);
        s_event.Reset();
        s_event.Position = point;
        EventSystem.RaycastAll(point, m_result);
        if (m_result.Count == 0) return false;
        var top = m_result[0].SceneObject;
        m_result.Clear();
        var buttonObject = m_button.SceneObject;
        if (!ReferenceEquals(top, buttonObject) && !top.Transform.IsChildOf(buttonObject.Transform)) return false;
        var system = s_event.EventSystem;
        if (system.SelectedObject is null) system.SetSelectedObject(buttonObject, s_event);
        UIEvents.Execute(buttonObject, s_event, UIEventKind.Submit);
        return true;
    }
}
