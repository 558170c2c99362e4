/*
 * Checks single sections of a script: their neighbours and paths, speaker names, audio defaults,
 * asset references, cloning and asset binding. Sections whose answers depend on their place come
 * from Parse, which validates the script; others are built directly and have no host. The binding
 * test runs the whole cycle: PreBindAssets asks a callback for each asset by a "type:path#variant"
 * string, sections keep the answers that fit, and ReleaseAssetBindings lets them go.
 */
using Quarl;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

public class SectionTests
{
    /// <summary>
    /// Validation has to run before a test reads siblings, paths or hosts, because it is what ties
    /// sections to their script.
    /// </summary>
    private static ZNAScript Parse(string json)
    {
        var s = ZNAScript.DeserializeFromText(json)!;
        s.Validate(null);
        return s;
    }

    [Fact]
    public void ABranchSectionWithoutItsMenuIsLoggedAndIsNoBranch()
    {
        using var log = LogCapture.Start();
        var script = Parse("""{"id": 3, "sections": [{"id": 8, "type": "Branches"}]}""");
        // Logged during validation; "3-8" is the script id followed by the section id.
        Assert.Equal(["[ZNAScriptSection] 3-8 Missing branchRoot"], log.Errors);
        Assert.False(script.sections![0]!.IsBranch);
        // The type alone does not make a branch: with no menu the call returns null and logs, even
        // when given null conditions.
        Assert.Null(script.sections[0]!.CheckActiveBranchesWithConditions(null));
        Assert.Equal("[ZNAScriptSection] The section 8 is not a branch", log.Errors[^1]);
    }

    [Fact]
    public void TheSectionAfterAnEmbeddedScriptIsTheOneAfterItsBranchSection()
    {
        var script = Parse("""
            {"id": 1, "sections": [
              {"id": 1, "type": "Branches", "branchRoot": {"branches": [{"embeddedScript": {"id": -2, "sections": [{"id": 10}, {"id": 11}]}}]}},
              {"id": 2}]}
            """);
        var embedded = script.sections![0]!.branchRoot!.branches![0]!.EmbeddedScript!;
        Assert.Same(embedded.sections![1], embedded.sections[0]!.NextSiblingSection);
        // Section 11 ends the embedded script, so the search climbs to the hosting branch section
        // and takes the one after it, id 2.
        Assert.Same(script.sections[1], embedded.sections[1]!.NextSiblingSection);
        Assert.Null(script.sections[1]!.NextSiblingSection);
        // A second read must give the same null as the first, whatever the first may have stored.
        Assert.Null(script.sections[1]!.NextSiblingSection);
        // A branch section has no natural successor even though another section follows it.
        Assert.Null(script.sections[0]!.NextNaturalSection);
        // Positions count from 1: section 1, its branch 1, then the second embedded section.
        Assert.Equal("1/1-2", embedded.sections[1]!.Path);
        Assert.Equal("2", script.sections[1]!.Path);
    }

    [Fact]
    public void MainSpeakerStandingLogsOnlyForMissingStandings()
    {
        using var log = LogCapture.Start();
        // There are two standings, so 3 is out of range and is named in the first error. Three
        // reads give null but only two messages are expected, so one of -1 and -2 stands for "no
        // speaker" and is silent.
        var s = new ZNAScriptSection { standings = [new ZNAStanding(), new ZNAStanding()], mainSpeakerIndex = 3 };
        Assert.Null(s.MainSpeakerStanding);
        s.mainSpeakerIndex = -1;
        Assert.Null(s.MainSpeakerStanding);
        s.mainSpeakerIndex = -2;
        Assert.Null(s.MainSpeakerStanding);
        s.mainSpeakerIndex = 1;
        Assert.Same(s.standings[1], s.MainSpeakerStanding);
        Assert.Equal(["[ZNAScriptSection] Cannot find standing with index 3", "[ZNAScriptSection] Missing protagonistStanding"], log.Errors);
    }

    [Fact]
    public void AudioPropertiesWithoutARecordGiveTheirDefaultsAndLuaSettersChangeNothing()
    {
        var s = new ZNAScriptSection();
        // The setter neither throws nor creates a record: the next read still gives the default -1
        // and not 0.5.
        s.BgmVolume = 0.5f;
        Assert.Equal(-1f, s.BgmVolume);
        Assert.Equal(0f, s.CVDelay);
        Assert.Null(s.SEClipABPath);
        // Once a record exists the getters read from it instead of giving defaults.
        s.cvAudioClip = new ZNAAudioClip { clipABPath = "v|1", volume = 0.7f, delay = 2 };
        Assert.Equal(0.7f, s.CVVolume);
        Assert.Equal(2f, s.CVDelay);
        Assert.Equal("v|1", s.CVClipABPath);
    }

    /// <summary>
    /// A first character may span several UTF-16 units: U+1D49C is a surrogate pair, and "e" with
    /// U+0301 is a letter plus a combining mark. Cutting after one unit would split them. An empty
    /// name gets no tags, even with a colour.
    /// </summary>
    [Theory]
    [InlineData("A", false, "<size=36>A</size>", "A", "")]
    [InlineData("A", true, "<color=#FF0000FF><size=36>A</size></color>", "<color=#FF0000FF>A</color>", "")]
    [InlineData("Mara", false, "<size=36>M</size>ara", "M", "ara")]
    [InlineData("", true, "", "", "")]
    [InlineData("\U0001D49Cda", false, "<size=36>\U0001D49C</size>da", "\U0001D49C", "da")]
    [InlineData("\U0001F600", false, "<size=36>\U0001F600</size>", "\U0001F600", "")]
    [InlineData("e\u0301va", false, "<size=36>e\u0301</size>va", "e\u0301", "va")]
    public void RichSpeakerNamesTakeAWholeFirstCharacter(string name, bool colored, string rich, string initial, string follow)
    {
        var s = new ZNAScriptSection { speaker = name, speakerUseCustomColor = colored, speakerColor = new Color(1, 0, 0, 1) };
        // The size tag appears only in the full name. The colour tag wraps the size tag there, but
        // wraps the bare letter in the initial; colour (1, 0, 0, 1) is written as #FF0000FF.
        Assert.Equal(rich, s.RichSpeakerName);
        Assert.Equal(initial, s.RichSpeakerNameInitial);
        Assert.Equal(follow, s.RichSpeakerNameFollow);
    }

    [Fact]
    public void ARuntimeSpeakerNameWinsWhenSet()
    {
        var s = new ZNAScriptSection { speaker = "Mara" };
        s.RuntimeSpeakerName = "Ann";
        Assert.Equal("<size=36>A</size>nn", s.RichSpeakerName);
        // An empty runtime name counts as unset, so the section's own speaker shows through again.
        s.RuntimeSpeakerName = "";
        Assert.Equal("Mara", s.RuntimeSpeakerName);
    }

    /// <summary>
    /// Exactly one colon is required: none or two make the split fail with all three outputs null.
    /// The variant is the text after the first "#" up to the next one, so "#v1#v2" gives "v1", and
    /// without "#" it is null.
    /// </summary>
    [Theory]
    [InlineData("Sprite:a|b", true, "Sprite", "a|b", null)]
    [InlineData("Sprite:a|b#_L", true, "Sprite", "a|b", "_L")]
    [InlineData("Sprite:a|b#v1#v2", true, "Sprite", "a|b", "v1")]
    [InlineData("Sprite:a:b", false, null, null, null)]
    [InlineData("Sprite", false, null, null, null)]
    [InlineData("", false, null, null, null)]
    public void AssetReferencesSplitIntoTypePathAndVariant(string info, bool ok, string? type, string? path, string? variant)
    {
        Assert.Equal(ok, ZNAScriptSection.SplitAssetInfo(info, out var t, out var p, out var v));
        Assert.Equal((type, path, variant), (t, p, v));
    }

    [Fact]
    public void AssetReferencesAreBuiltFromTypePathAndVariant()
    {
        // An empty variant leaves out the "#", so building and then splitting turns "" into null.
        Assert.Equal("Sprite:a|b", ZNAScriptSection.ToAssetInfo("Sprite", "a|b", ""));
        Assert.Equal("Sprite:a|b#_L", ZNAScriptSection.ToAssetInfo("Sprite", "a|b", "_L"));
        Assert.True(ZNAScriptSection.IsAssetVariantLocked("_L"));
        // The whole variant is compared, so sharing the "_L" prefix is not enough.
        Assert.False(ZNAScriptSection.IsAssetVariantLocked("_L2"));
    }

    [Fact]
    public void TheHashPairsTheRootScriptIdWithTheSectionId()
    {
        var script = Parse("""{"id": 3, "sections": [{"id": 5}]}""");
        // Script 3 and section 5 give (3 + 5) * (3 + 5 + 1) / 2 + 5 = 41. A section with no script
        // gives -1.
        Assert.Equal(41, script.sections![0]!.GetHashCode());
        Assert.Equal(-1, new ZNAScriptSection().GetHashCode());
        Assert.Equal("1", new ZNAScriptSection { index = 0 }.Path);
    }

    [Fact]
    public void CloneIsANormalSectionWithCopiedSentenceAndStandings()
    {
        var script = Parse("""
            {"sections": [{"id": 4, "type": "Branches", "speaker": "Mara", "overlay": "o", "next": {"scriptID": 2, "sectionID": 1},
              "sentence": {"sections": [{"content": "hi"}]}, "standings": [{"simpleSpriteABPath": "p", "order": 2}, null],
              "branchRoot": {"branches": [{}]}, "loopSEAudioClip": {"clipABPath": "loop"}, "bgmAudioClip": {"clipABPath": "bgm"}}]}
            """);
        var original = script.sections![0]!;
        var copy = original.Clone();
        // The copy becomes a plain section: the branch menu, the link to the next section and the
        // background music are dropped, and the id goes back to -1 so that it does not repeat 4.
        // The looping sound and the overlay stay.
        Assert.Equal(ZNAScriptSection.SecType.Normal, copy.type);
        Assert.Null(copy.branchRoot);
        Assert.Null(copy.next);
        Assert.Null(copy.bgmAudioClip);
        Assert.Equal(-1, copy.id);
        Assert.Equal("loop", copy.loopSEAudioClip!.clipABPath);
        Assert.NotSame(original.sentence, copy.sentence);
        Assert.Equal("hi", copy.sentence!.sections![0]!.content);
        // Standings are copied one by one, so changing a copy's order leaves the original alone. A
        // null entry stays null at its index.
        Assert.NotSame(original.standings![0], copy.standings![0]);
        Assert.Equal(2, copy.standings[0]!.order);
        Assert.Null(copy.standings[1]);
        Assert.Equal("o", copy.overlay);
    }

    [Fact]
    public void BindingKeepsOnlyAnswersOfTheRequestedKind()
    {
        TestAssets.EnsureRegistered();
        var picture = new TestAssets.Picture();
        var sound = new TestAssets.Sound();
        var model = new TestAssets.DerivedModel();
        var view = new TestAssets.View();
        var asked = new List<string>();
        // Stands in for the asset loader: it records each request in order and answers by the type
        // before the colon. Types it does not list, such as ZNACG, get a picture, which gives the
        // test an answer of the wrong kind.
        Quarl.EngineObject? Answer(string info)
        {
            asked.Add(info);
            return info.Split(':')[0] switch
            {
                "Sprite" => picture,
                "AudioClip" => sound,
                "ZNACubismCtrl" => model,
                "ZNLView" => view,
                _ => picture,
            };
        }

        var script = Parse("""
            {"sections": [{"backgroundABPath": "bg", "prefabCGABPath": "cg", "cvAudioClip": {"clipABPath": "v"},
              "standings": [{"type": "Live2D", "live2DCubismABPath": "m", "simpleSpriteABPath": "s",
                             "live2DMotionInfos": [{"name": "nod", "emotionABPath": "e"}, null]},
                            {"simpleSpriteABPath": "s2", "assetVarient": ""}],
              "skinParams": {"skinParams": [{"key": "CNF_Sprite_x", "value": "Sprite:k"}]}}]}
            """);
        var section = script.sections![0]!;
        script.PreBindAssets(Answer);

        // Standings come first, each with its motion emotions, then sound, background, CG and skin
        // parameters. The Live2D standing never asks for its sprite "s", and the null motion entry
        // is passed over. It sets no assetVarient and is asked for with "#_L"; the second standing
        // sets "" and gets no suffix.
        Assert.Equal(["ZNACubismCtrl:m#_L", "ZNLView:e", "Sprite:s2", "AudioClip:v", "Sprite:bg", "ZNACG:cg", "Sprite:k"], asked);
        // The answer is a DerivedModel, so a subtype of the requested kind is accepted.
        Assert.Same(model, section.standings![0]!.live2DCubism);
        Assert.Null(section.standings[0]!.simpleSprite);
        Assert.Same(view, section.standings[0]!.live2DMotionInfos![0]!.EmotionView);
        Assert.Same(picture, section.standings[1]!.simpleSprite);
        Assert.Same(sound, section.CVClip);
        Assert.Same(picture, section.SectionSimpleBg);
        // The callback did answer "ZNACG:cg", but with a picture, so the property stays null.
        Assert.Null(section.PrefabCG);
        Assert.Same(picture, section.skinParams!.GetAsset("CNF_Sprite_x"));
        Assert.True(section.standings[1]!.StandingEquals(section.standings[1]!.Clone()));

        // Releasing must reach nested holders too, such as motion infos and skin parameters.
        script.ReleaseAssetBindings();
        Assert.Null(section.CVClip);
        Assert.Null(section.SectionSimpleBg);
        Assert.Null(section.standings[0]!.live2DMotionInfos![0]!.EmotionView);
        Assert.Null(section.skinParams.skinParams![0]!.assetValue);
    }

    [Fact]
    public void APureEmptySectionShowsNothingAndNeedsNoInput()
    {
        // A sentence made only of white space counts as empty.
        Assert.True(new ZNAScriptSection { sentence = new ZNASentence { sections = [new ZNASentenceSection { content = " " }] } }.IsPureEmptySection);
        Assert.False(new ZNAScriptSection { overlay = "o" }.IsPureEmptySection);
        Assert.False(new ZNAScriptSection { stageActionParams = new ZNAActionParams { action = ZNAActionParams.ActionType.StageZoomIn } }.IsPureEmptySection);
        // Even a short automatic duration stops a section from being passed at once; this is a
        // separate property from IsPureEmptySection.
        Assert.False(new ZNAScriptSection { autoLastingTime = 0.1f }.IsFastPassed);
        // A scene intro is not empty even without content, as its type alone rules it out.
        Assert.False(new ZNAScriptSection { type = ZNAScriptSection.SecType.SceneIntro }.IsPureEmptySection);
    }
}
