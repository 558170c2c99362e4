using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// The elements of one dialogue style of the scenario panel (name texts, the protagonist's images, the
/// sentence text) with a list of named UI plays, and operations that switch those plays and run them by
/// name, singly, in groups or all together, with one end callback. A self-contained record set in scene
/// data; names compare exactly.
/// </summary>
[Serializable]
public sealed class ZNAUIStyleConfig
{
    public const string SentenceBgPlayName = "SentenceBg";
    public const string NamePlayName = "Name";
    public const string ExtNextMarkPlayName = "ExtNextMark";
    public const string ProtagonistPlayName = "Protagonist";
    public const string SentenceContentPlayName = "SentenceContent";

    public ZNAScriptSection.UIStyle style;
    public Text? nameTextInitial;
    public Text? nameTextFollow;
    public Image? protagonistExtImg;
    public RawImage? protagonistExtRawImg;

    /// <summary>The sentence's typewriter text (a text that is an <see cref="IZNATypewriterText"/>).</summary>
    public Text? sentenceText;

    public ZNAUIPlayPair?[]? uiPlayPairs;

    private IZNATypewriterText? Typewriter => EngineObject.IsAlive(sentenceText) ? sentenceText as IZNATypewriterText : null;

    /// <summary>Switches every play; switching off also empties the name and sentence texts.</summary>
    public bool Enabled
    {
        set
        {
            UIPlayEnabled = value;
            if (value) return;
            if (EngineObject.IsAlive(nameTextFollow)) nameTextFollow!.Value = string.Empty;
            if (EngineObject.IsAlive(nameTextInitial)) nameTextInitial!.Value = string.Empty;
            if (EngineObject.IsAlive(sentenceText)) sentenceText!.Value = string.Empty;
        }
    }

    /// <summary>Switches every play on or off.</summary>
    public bool UIPlayEnabled
    {
        set
        {
            if (uiPlayPairs is null) return;
            foreach (var pair in uiPlayPairs)
                if (pair is not null) pair.PlayEnabled = value;
        }
    }

    public void SetUIPlayEnabled(string? playName, bool enabled)
    {
        if (uiPlayPairs is null) return;
        foreach (var pair in uiPlayPairs)
            if (pair is not null && string.Equals(pair.name, playName, StringComparison.Ordinal)) pair.PlayEnabled = enabled;
    }

    public void SetUIPlayEnabled(ZNAUIPlayBaseBehaviour? uiPlay, bool enabled)
    {
        if (!EngineObject.IsAlive(uiPlay)) return;
        uiPlay!.SceneObject.SetActive(enabled);
        if (!enabled) uiPlay.ClearPlayCallbacks();
    }

    public bool SentenceBgUIPlayEnabled { set => SetUIPlayEnabled(SentenceBgPlayName, value); }
    public bool NameUIPlayEnabled { set => SetUIPlayEnabled(NamePlayName, value); }
    public bool ExtNextMarkUIPlayEnabled { set => SetUIPlayEnabled(ExtNextMarkPlayName, value); }

    public bool IsSentenceTextFadingIn => Typewriter?.IsFadingIn ?? false;

    public static bool IsUIPlayEntering(ZNAUIPlayBaseBehaviour? uiPlay) =>
        EngineObject.IsAlive(uiPlay) && uiPlay!.CurrentPlayState == ZNAUIPlayState.Enter;

    public bool IsUIPlayEntering(string? name)
    {
        if (uiPlayPairs is null) return false;
        foreach (var pair in uiPlayPairs)
            if (pair is not null && string.Equals(pair.name, name, StringComparison.Ordinal) && IsUIPlayEntering(pair.play)) return true;
        return false;
    }

    public bool IsSentenceUIEntering => IsUIPlayEntering(SentenceBgPlayName);

    /// <summary>A new array of the pairs of that name, in array order.</summary>
    public ZNAUIPlayPair[] GetUIPlayPairs(string? name)
    {
        var list = ListPool<ZNAUIPlayPair>.Get();
        try
        {
            if (uiPlayPairs is not null)
                foreach (var pair in uiPlayPairs)
                    if (pair is not null && string.Equals(pair.name, name, StringComparison.Ordinal)) list.Add(pair);
            return list.ToArray();
        }
        finally { ListPool<ZNAUIPlayPair>.Release(list); }
    }

    public ZNAUIPlayPair? GetFirstUIPlayPair(string? name)
    {
        if (uiPlayPairs is null) return null;
        foreach (var pair in uiPlayPairs)
            if (pair is not null && string.Equals(pair.name, name, StringComparison.Ordinal)) return pair;
        return null;
    }

    public void FastforwardSentenceFading() => Typewriter?.FastforwardFading(false, false);

    public void SetNameText(string? initial, string? follow)
    {
        if (EngineObject.IsAlive(nameTextInitial)) nameTextInitial!.Value = initial ?? string.Empty;
        if (EngineObject.IsAlive(nameTextFollow)) nameTextFollow!.Value = follow ?? string.Empty;
    }

    /// <summary>Fades the sentence out; without a typewriter text the callback runs at once.</summary>
    public void FadeOutSentence(Action? endedCallback)
    {
        var typewriter = Typewriter;
        if (typewriter is not null) typewriter.FadeOut(endedCallback);
        else endedCallback?.Invoke();
    }

    /// <summary>
    /// Enters or exits one play; <paramref name="playEndCallback"/> gets the play when it has finished, at
    /// once when the play refuses, and gets null at once without a play.
    /// </summary>
    public void UIPlayImpl(ZNAUIPlayBaseBehaviour? uiPlay, bool playEnter, bool fastforward, Action<ZNAUIPlayBaseBehaviour?>? playEndCallback)
    {
        if (!EngineObject.IsAlive(uiPlay))
        {
            playEndCallback?.Invoke(null);
            return;
        }
        Action end = () => playEndCallback?.Invoke(uiPlay);
        bool accepted = playEnter ? uiPlay!.EnterPlay(fastforward, end, null) : uiPlay!.ExitPlay(fastforward, end);
        if (!accepted) end();
    }

    /// <summary>One play; the callback gets this record.</summary>
    public void UIPlay(ZNAUIPlayBaseBehaviour? uiPlay, bool playEnter, bool fastforward, Action<ZNAUIStyleConfig>? playEndCallback) =>
        UIPlayImpl(uiPlay, playEnter, fastforward, _ => playEndCallback?.Invoke(this));

    /// <summary>Every play of that name; the callback gets this record once, when all have finished.</summary>
    public void UIPlay(string? name, bool playEnter, bool fastforward, Action<ZNAUIStyleConfig>? playEndCallback)
    {
        if (uiPlayPairs is null)
        {
            playEndCallback?.Invoke(this);
            return;
        }
        RunTogether(Selected(name), playEnter, fastforward, playEndCallback);
    }

    public void UIPlayNameText(bool playEnter, bool fastforward, Action<ZNAUIStyleConfig>? playEndCallback) => UIPlay(NamePlayName, playEnter, fastforward, playEndCallback);
    public void UIPlaySentenceBg(bool playEnter, bool fastforward, Action<ZNAUIStyleConfig>? playEndCallback) => UIPlay(SentenceBgPlayName, playEnter, fastforward, playEndCallback);
    public void UIPlayExtNextMarkText(bool playEnter, bool fastforward, Action<ZNAUIStyleConfig>? playEndCallback) => UIPlay(ExtNextMarkPlayName, playEnter, fastforward, playEndCallback);
    public void UIPlayProtagonist(bool playEnter, bool fastforward, Action<ZNAUIStyleConfig>? playEndCallback) => UIPlay(ProtagonistPlayName, playEnter, fastforward, playEndCallback);
    public void UIPlaySentenceContent(bool playEnter, bool fastforward, Action<ZNAUIStyleConfig>? playEndCallback) => UIPlay(SentenceContentPlayName, playEnter, fastforward, playEndCallback);

    /// <summary>The play of every pair (a pair without a play ends at once); the callback runs once, when all have finished.</summary>
    public void UIPlayAll(bool playEnter, bool fastforward, Action<ZNAUIStyleConfig>? playEndCallback)
    {
        if (uiPlayPairs is null)
        {
            playEndCallback?.Invoke(this);
            return;
        }
        var plays = new List<ZNAUIPlayBaseBehaviour?>();
        foreach (var pair in uiPlayPairs)
            if (pair is not null) plays.Add(pair.play);
        RunTogether(plays, playEnter, fastforward, playEndCallback);
    }

    /// <summary>Every play of each listed name, name by name in the order given; the callback runs once at the end.</summary>
    public void UIPlayMultiple(string?[]? names, bool playEnter, bool fastforward, Action<ZNAUIStyleConfig>? playEndCallback)
    {
        if (uiPlayPairs is null || names is null)
        {
            playEndCallback?.Invoke(this);
            return;
        }
        var plays = new List<ZNAUIPlayBaseBehaviour?>();
        foreach (var name in names) plays.AddRange(Selected(name));
        RunTogether(plays, playEnter, fastforward, playEndCallback);
    }

    // The plays of that name that exist, in array order.
    private List<ZNAUIPlayBaseBehaviour?> Selected(string? name)
    {
        var plays = new List<ZNAUIPlayBaseBehaviour?>();
        foreach (var pair in uiPlayPairs!)
            if (pair is not null && string.Equals(pair.name, name, StringComparison.Ordinal) && EngineObject.IsAlive(pair.play)) plays.Add(pair.play);
        return plays;
    }

    /// <summary>
    /// Starts every play and calls back once when the last has finished. All starts are counted before the
    /// first play starts, so a play that finishes inside its own start cannot end the wait for the others.
    /// </summary>
    private void RunTogether(List<ZNAUIPlayBaseBehaviour?> plays, bool playEnter, bool fastforward, Action<ZNAUIStyleConfig>? playEndCallback)
    {
        int pending = plays.Count;
        var callback = playEndCallback;
        if (pending == 0)
        {
            callback?.Invoke(this);
            return;
        }
        foreach (var play in plays)
        {
            UIPlayImpl(play, playEnter, fastforward, _ =>
            {
                if (--pending > 0) return;
                var once = callback;
                callback = null;
                once?.Invoke(this);
            });
        }
    }
}
