using Quarl;
using Quarl.UI;

namespace Vuvuzod.Services;

/// <summary>A short note in the window's corner (an in-game notification), gone after its time or when one of its actions is pressed.</summary>
public sealed class PlatformToast
{
    private readonly Action<string>? m_onAction;
    private readonly List<Button> m_buttons = new();

    internal PlatformToast(string title, string message, IReadOnlyList<(string Id, string Label)> actions, Action<string>? onAction, float endsAt)
    {
        Title = title;
        Message = message;
        Actions = actions.ToArray();
        m_onAction = onAction;
        EndsAt = endsAt;
    }

    public string Title { get; }
    public string Message { get; }
    public IReadOnlyList<(string Id, string Label)> Actions { get; }
    public bool IsShowing { get; private set; } = true;
    internal float EndsAt { get; }
    internal SceneObject? Root { get; set; }

    internal void Attach(IEnumerable<Button> buttons) => m_buttons.AddRange(buttons);

    /// <summary>Presses the action button with that id: the same as clicking it.</summary>
    public void Press(string actionId)
    {
        int index = Actions.ToList().FindIndex(a => a.Id == actionId);
        if (index < 0 || !IsShowing) return;
        m_buttons[index].OnClick.Invoke();
    }

    internal void Act(string actionId)
    {
        if (!IsShowing) return;
        Dismiss();
        m_onAction?.Invoke(actionId);
    }

    /// <summary>Takes the toast away.</summary>
    public void Dismiss()
    {
        if (!IsShowing) return;
        IsShowing = false;
        PlatformOverlay.Forget(this);
        if (Root is { } root && EngineObject.IsAlive(root)) EngineObject.Destroy(root);
    }
}
