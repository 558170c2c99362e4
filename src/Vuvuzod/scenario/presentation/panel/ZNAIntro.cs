using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// A title card (a chapter's or a scene's intro): text lines filled from the section and a UI play that
/// brings the card in and, for an intro section, out again by itself.
/// </summary>
public class ZNAIntro : Component
{
    [SerializedField] protected ZNAUIPlayBaseBehaviour? m_uiPlay;
    [SerializedField] protected Text?[]? m_introTexts;

    public ZNAUIPlayBaseBehaviour? UIPlay { get => EngineObject.IsAlive(m_uiPlay) ? m_uiPlay : null; set => m_uiPlay = value; }

    public Text?[]? IntroTexts { get => m_introTexts; set => m_introTexts = value; }

    public void Setup() => UpdateIntro(null);

    public void Cleanup() => UpdateIntro(null);

    /// <summary>Line i gets part i of <paramref name="content"/> split at "|", or nothing when there are fewer parts.</summary>
    public void UpdateIntro(string? content)
    {
        if (m_introTexts is null) return;
        var parts = string.IsNullOrEmpty(content) ? [] : content.Split('|');
        for (int i = 0; i < m_introTexts.Length; i++)
        {
            var t = m_introTexts[i];
            if (EngineObject.IsAlive(t)) t!.Value = i < parts.Length ? parts[i] : null!;
        }
    }

    /// <summary>
    /// Brings the card in and, with <paramref name="autoExit"/>, out again; <paramref name="endedCallback"/>
    /// runs once at the end. A play that refuses to enter (it is in already) does not hold the intro: the
    /// card goes on as if it had entered.
    /// </summary>
    public bool EnterIntro(bool fastforward, bool autoExit, Action? endedCallback)
    {
        SceneObject.SetActive(true);
        void Entered()
        {
            if (autoExit) ExitIntro(fastforward, endedCallback);
            else endedCallback?.Invoke();
        }
        if (UIPlay is { } play && play.EnterPlay(fastforward, Entered, null)) return true;
        Entered();
        return false;
    }

    /// <summary>Takes the card out; <paramref name="endedCallback"/> runs once when it is out.</summary>
    public bool ExitIntro(bool fastforward, Action? endedCallback)
    {
        if (UIPlay is { } play)
        {
            bool accepted = play.ExitPlay(fastforward, () =>
            {
                if (!fastforward && EngineObject.IsAlive(this)) SceneObject.SetActive(false);
                endedCallback?.Invoke();
            });
            if (fastforward) SceneObject.SetActive(false);
            if (accepted) return true;
        }
        else SceneObject.SetActive(false);
        endedCallback?.Invoke();
        return false;
    }
}
