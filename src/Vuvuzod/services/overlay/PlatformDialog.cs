using Quarl;
using Quarl.UI;

namespace Vuvuzod.Services;

/// <summary>
/// A dialog of a device stand-in (a login, a purchase confirmation, an alert), drawn over the game in the
/// window by <see cref="PlatformOverlay"/>. It closes when one of its buttons is pressed (by a click, by
/// Enter for the first button, or by <see cref="Choose"/>) and then tells its owner which one.
/// </summary>
public sealed class PlatformDialog
{
    private readonly Action<PlatformDialog, int>? m_onChoice;
    private readonly List<Button> m_buttons = new();
    private Text? m_field;
    private string? m_input;

    internal PlatformDialog(string kind, string title, string message, IReadOnlyList<string> buttons, string? input, Action<PlatformDialog, int>? onChoice)
    {
        Kind = kind;
        Title = title;
        Message = message;
        Buttons = buttons.ToArray();
        m_input = input;
        m_onChoice = onChoice;
    }

    /// <summary>What the dialog is for ("login", "pay", "alert", ...), so a stand-in can find its own.</summary>
    public string Kind { get; }
    public string Title { get; }
    public string Message { get; }
    public IReadOnlyList<string> Buttons { get; }
    public bool IsOpen { get; private set; } = true;

    /// <summary>The text typed into the dialog's field; null for a dialog without one.</summary>
    public string? InputText
    {
        get => m_input;
        set
        {
            if (m_input is null) return;
            m_input = Clean(value);
            if (m_field is not null && EngineObject.IsAlive(m_field)) m_field.Value = m_input + "|";
        }
    }

    /// <summary>Most characters a dialog's field takes.</summary>
    public const int MaxInputLength = 48;

    internal SceneObject? Root { get; set; }

    internal void Attach(Text? field, IEnumerable<Button> buttons)
    {
        m_field = field;
        m_buttons.AddRange(buttons);
    }

    /// <summary>Presses the button with that index: the same as clicking it.</summary>
    public void Choose(int index)
    {
        if (!IsOpen) return;
        if ((uint)index >= (uint)m_buttons.Count) throw new ArgumentOutOfRangeException(nameof(index), index, "the dialog has " + m_buttons.Count + " buttons");
        m_buttons[index].OnClick.Invoke();
    }

    /// <summary>Presses the button with that caption.</summary>
    public void Choose(string caption) => Choose(Buttons.ToList().IndexOf(caption));

    internal void Chosen(int index)
    {
        if (!IsOpen) return;
        Close();
        m_onChoice?.Invoke(this, index);
    }

    /// <summary>Closes the dialog without an answer.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        PlatformOverlay.Forget(this);
        if (Root is { } root && EngineObject.IsAlive(root)) EngineObject.Destroy(root);
    }

    internal void Type(string typed, bool backspace)
    {
        if (m_input is null) return;
        var text = m_input;
        if (backspace && text.Length > 0) text = text[..^1];
        InputText = text + typed;
    }

    private static string Clean(string? value)
    {
        if (string.IsNullOrEmpty(value)) return string.Empty;
        var kept = new string(value.Where(c => !char.IsControl(c)).ToArray());
        return kept.Length > MaxInputLength ? kept[..MaxInputLength] : kept;
    }

    public override string ToString() => $"{Kind} dialog \"{Title}\"";
}
