/*
 * Checks how ZNAUIStyleConfig starts the plays paired with a name, reports their end, and switches
 * its texts and plays on and off. Each config is built by hand from Pair entries around real fade
 * components, and counters or captured arguments show when and with what the callback ran. Unless
 * a play is fast-forwarded or refused, its end needs host frames, so the step counts are tied to
 * the fade lengths. The typewriter cases use a small recording Text subclass instead of a real
 * one.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Skins.SkinTestKit;

namespace Vuvuzod.Tests.Scenario.Skins;

[Collection(EngineCollection.Name)]
public sealed class StyleConfigTests : HostedTest
{
    /// <summary>
    /// Builds the object inactive and activates it last, so the component has its RectTransform,
    /// CanvasGroup and durations in place before it first becomes active.
    /// </summary>
    private static ZNAUIPlayFadeInOutBehaviour Fade(float seconds)
    {
        var obj = new SceneObject("fade");
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<CanvasGroup>();
        var fade = obj.AddComponent<ZNAUIPlayFadeInOutBehaviour>();
        fade.FadePlay.FadeInDuration = seconds;
        fade.FadePlay.FadeOutDuration = seconds;
        obj.SetActive(true);
        return fade;
    }

    private static ZNAUIPlayPair Pair(string name, ZNAUIPlayBaseBehaviour? play) => new() { name = name, play = play };

    [Fact]
    public void A_name_without_plays_calls_back_at_once_with_the_record()
    {
        var config = new ZNAUIStyleConfig { uiPlayPairs = [Pair("SentenceBg", Fade(1f))] };
        ZNAUIStyleConfig? got = null;
        // The config has a play for "SentenceBg" only, so the name walk finds nothing to wait for
        // and must answer without a host step.
        config.UIPlayNameText(true, false, c => got = c);
        Assert.Same(config, got);
        // Cleared so that the second check cannot pass on the first callback's value. Here
        // uiPlayPairs was never set at all.
        got = null;
        new ZNAUIStyleConfig().UIPlayAll(true, false, c => got = c);
        Assert.NotNull(got);
    }

    [Fact]
    public void Two_plays_of_one_name_call_back_once_after_the_later_has_ended()
    {
        // Two fades share "SentenceBg" (0.25 s and 0.5 s). The null entry must be stepped over,
        // and the 5 s "Name" fade must not be started or waited for.
        var config = new ZNAUIStyleConfig { uiPlayPairs = [Pair("SentenceBg", Fade(0.25f)), null, Pair("Name", Fade(5f)), Pair("SentenceBg", Fade(0.5f))] };
        int calls = 0;
        config.UIPlaySentenceBg(true, false, _ => calls++);
        Assert.True(config.IsSentenceUIEntering);
        // Two frames are enough for the 0.25 s fade but not for the 0.5 s one, so the count stays
        // 0; two more frames end the longer fade and bring the single callback.
        _host.Step(2);
        Assert.Equal(0, calls);
        _host.Step(2);
        Assert.Equal(1, calls);
        Assert.False(config.IsUIPlayEntering("SentenceBg"));    // entered is not entering
        // Extra frames give a second, mistaken callback the chance to show up.
        _host.Step(8);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_play_that_ends_inside_its_own_start_does_not_end_the_wait_for_the_plays_after_it()
    {
        var atOnce = Fade(0.25f);
        atOnce.EnterPlay(true, (Action?)null, null);                  // already entered: its enter is refused and ends at once
        var later = Fade(0.5f);
        var config = new ZNAUIStyleConfig { uiPlayPairs = [Pair("Protagonist", atOnce), Pair("Protagonist", later)] };
        int calls = 0;
        // The first play answers while the walk is still starting plays. If the walk took that as
        // the end of everything, the callback would run before the 0.5 s fade had begun its wait.
        config.UIPlayProtagonist(true, false, _ => calls++);
        Assert.Equal(0, calls);
        _host.Step(4);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void All_plays_fast_forwarded_call_back_once_during_the_walk()
    {
        // The pair without a play must neither block the callback nor add one of its own.
        var config = new ZNAUIStyleConfig { uiPlayPairs = [Pair("SentenceBg", Fade(1f)), Pair("Name", null), Pair("ExtNextMark", Fade(1f))] };
        int calls = 0;
        // The second true asks for a fast-forward: both fades end inside the call, and the count
        // is checked with no step in between.
        config.UIPlayAll(true, true, _ => calls++);
        Assert.Equal(1, calls);
        config.UIPlayMultiple(["Name", "ExtNextMark", "SentenceBg"], false, true, _ => calls++);
        Assert.Equal(2, calls);
        // An empty list of names still owes its caller one callback.
        config.UIPlayMultiple([], false, true, _ => calls++);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void One_play_calls_back_with_the_play_or_with_null_without_one()
    {
        var fade = Fade(1f);
        var config = new ZNAUIStyleConfig();
        var got = new List<ZNAUIPlayBaseBehaviour?>();
        config.UIPlayImpl(null, true, false, got.Add);
        config.UIPlayImpl(fade, false, false, got.Add);      // idle: the exit is refused, the callback comes at once
        Assert.Equal([null, fade], got);
    }

    [Fact]
    public void Switching_off_empties_the_texts_and_deactivates_every_play()
    {
        var initial = new SceneObject("initial").AddComponent<Text>();
        var follow = new SceneObject("follow").AddComponent<Text>();
        var sentence = new SceneObject("sentence").AddComponent<Typewriter>();
        var a = Fade(1f);
        var b = Fade(1f);
        var config = new ZNAUIStyleConfig
        {
            nameTextInitial = initial, nameTextFollow = follow, sentenceText = sentence,
            uiPlayPairs = [Pair("SentenceBg", a), Pair("Name", b)],
        };
        // The name is split over two texts, "M" in the initial and "ira" in the following one;
        // both must be emptied when the config is switched off.
        config.SetNameText("M", "ira");
        sentence.Value = "Hello";
        config.Enabled = false;
        Assert.Equal(("", "", ""), (initial.Value, follow.Value, sentence.Value));
        Assert.False(a.SceneObject.ActiveSelf || b.SceneObject.ActiveSelf);

        // Set while switched off. The texts are read only after switching on again, so the rule
        // checked is that a name given meanwhile is not lost.
        config.SetNameText("M", "ira");
        config.Enabled = true;
        Assert.Equal("Mira", initial.Value + follow.Value);
        Assert.True(a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf);
        // Acts on the "Name" play alone: b goes inactive and a stays active. The pair itself stays
        // in the list, as the lookup below shows.
        config.NameUIPlayEnabled = false;
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Single(config.GetUIPlayPairs("Name"));
        Assert.Same(config.uiPlayPairs![0], config.GetFirstUIPlayPair("SentenceBg"));
    }

    [Fact]
    public void The_sentence_typewriter_is_reached_through_the_record()
    {
        var sentence = new SceneObject("sentence").AddComponent<Typewriter>();
        var config = new ZNAUIStyleConfig { sentenceText = sentence };
        sentence.FadingIn = true;
        Assert.True(config.IsSentenceTextFadingIn);
        config.FastforwardSentenceFading();
        Assert.Equal("ff:False:False", sentence.Last);
        bool ended = false;
        config.FadeOutSentence(() => ended = true);
        Assert.True(ended);
        Assert.Equal("fadeout", sentence.Last);

        // A plain Text does not implement IZNATypewriterText. The fade-out then has nothing to
        // run, yet its callback must still come, or a caller waiting for it would hang.
        var plain = new ZNAUIStyleConfig { sentenceText = new SceneObject("plain").AddComponent<Text>() };
        ended = false;
        plain.FadeOutSentence(() => ended = true);
        Assert.True(ended);
        Assert.False(plain.IsSentenceTextFadingIn);
    }

    /// <summary>
    /// Records the last call in Last as a string, flags included, and ends a fade-out inside the
    /// call, so the test needs no host steps.
    /// </summary>
    private sealed class Typewriter : Text, IZNATypewriterText
    {
        public bool FadingIn;
        public string Last = "";
        public bool IsFadingIn => FadingIn;
        public void FastforwardFading(bool skipAllPauseMarks, bool force) => Last = $"ff:{skipAllPauseMarks}:{force}";
        public void FadeOut(Action? endedCallback)
        {
            Last = "fadeout";
            endedCallback?.Invoke();
        }
    }
}
