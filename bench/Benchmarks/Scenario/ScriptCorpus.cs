/*
 * Builds the input the parse and read benchmarks share: each script is made as an object tree,
 * then serialized to UTF-8 JSON. Generate works down through MakeScript, MakeSection and
 * MakeSentence to Line, handing one seeded Random along. That generator is the state they share,
 * so adding, removing or reordering a draw changes the values that follow it, in later scripts
 * too, and results before and after such a change no longer measure the same bytes.
 */
using Quarl;
using Vuvuzod.Scenario.Script;

namespace Benchmarks.Scenario;

/// <summary>A generated set of scenario scripts in the stored format, shaped like authored ones.</summary>
public static class ScriptCorpus
{
    /// <summary>
    /// Ids run from 2000 in array order, and FramedParse.Database gives its records the same 2000 +
    /// i, so the two must change together. ScriptReadBenchmarks throws in its setup unless each
    /// script reads back and writes out to identical bytes.
    /// </summary>
    public static byte[][] Generate(int scripts, int sectionsPerScript, int seed = 1234)
    {
        var rng = new Random(seed);
        var result = new byte[scripts][];
        for (var i = 0; i < scripts; i++) result[i] = MakeScript(rng, 2000 + i, sectionsPerScript).SerializeToUtf8();
        return result;
    }

    private static ZNAScript MakeScript(Random rng, int id, int sectionCount)
    {
        var script = new ZNAScript
        {
            id = id, lastSectionID = sectionCount, type = rng.Next(3), name = "Script " + id, desc = "Generated script " + id,
            conditions = ["chapter_" + rng.Next(10)], scene = "ScenarioScene", nextScene = "MapScene", version = ZNAScript.CurrentVersion,
            dependentAssetInfos = ["Sprite:bg/set|bg_" + rng.Next(50), "AudioClip:bgm/set|bgm_" + rng.Next(20)],
            linkedScriptIDs = [id + 1], directLinks = [new ZNAScriptLink { scriptID = id + 1 }],
            sections = new ZNAScriptSection[sectionCount],
        };
        // Ids are one-based, so the last section's id equals lastSectionID. The 25th section and
        // every 25th after it branches: 200 sections give 8 branching ones, ids 25 to 200, and
        // fewer than 25 give none.
        for (var s = 0; s < sectionCount; s++) script.sections[s] = MakeSection(rng, s + 1, s % 25 == 24);
        return script;
    }

    private static readonly string[] Words = ["the", "tide", "keeper", "lamp", "is", "warm", "and", "night", "falls", "over", "harbour", "gulls", "cry", "softly"];

    private static string Line(Random rng, int words)
    {
        var parts = new string[words];
        for (var i = 0; i < words; i++) parts[i] = Words[rng.Next(Words.Length)];
        return string.Join(' ', parts);
    }

    private static ZNASentence MakeSentence(Random rng)
    {
        // A sentence has two to four runs: text of 6 to 15 words, perhaps a timing mark (one in
        // three), perhaps a Lua mark (one in four), then text of 3 to 8 words. The index is read
        // from runs.Count before the run is added, so it equals the run's position.
        var runs = new List<ZNASentenceSection> { new() { content = Line(rng, 6 + rng.Next(10)) } };
        if (rng.Next(3) == 0) runs.Add(new ZNASentenceSection { index = runs.Count, content = "[[t:0.5]]", mark = ZNASentence.Mark.IntervalTime });
        if (rng.Next(4) == 0)
            runs.Add(new ZNASentenceSection
            {
                index = runs.Count, content = "[[lua_name:x]]", mark = ZNASentence.Mark.Lua,
                fontStyle = ZNASentenceSection.FontStyle.Bold, isCustomColor = true, fontColor = new Color(1, 0.5f, 0, 1),
            });
        runs.Add(new ZNASentenceSection { index = runs.Count, content = Line(rng, 3 + rng.Next(6)), fontStyle = (ZNASentenceSection.FontStyle)rng.Next(4) });
        return new ZNASentence { sections = [.. runs] };
    }

    private static ZNAScriptSection MakeSection(Random rng, int id, bool branches)
    {
        // Initializers run in written order, so moving a member that draws from rng changes the
        // corpus.
        var s = new ZNAScriptSection
        {
            id = id, speaker = rng.Next(2) == 0 ? "Mara" : "Keeper", speakerID = rng.Next(1, 30), sentence = MakeSentence(rng),
            backgroundABPath = rng.Next(5) == 0 ? "bg/set|bg_" + rng.Next(50) : null, theme = "znaTheme_Default",
            cvAudioClip = new ZNAAudioClip { clipABPath = "voice/ch|line_" + id, volume = 1, delay = 0.1f },
            standings =
            [
                new ZNAStanding { index = 0, simpleSpriteABPath = "characters/mara|pose_" + rng.Next(8), offset = new(-2.5f, 0), enterStyle = ZNAStanding.EnterStyle.FadeIn },
                new ZNAStanding
                {
                    index = 1, type = ZNAStanding.StandingType.Live2D, live2DCubismABPath = "live2d/keeper|model",
                    live2DMotionInfos = [new ZNAStandingMotionInfo { name = "idle", startTime = 0 }], exitStyle = ZNAStanding.ExitStyle.ZoomOut,
                },
            ],
            mainSpeakerIndex = rng.Next(2),
            stageActionParams = new ZNAActionParams { action = rng.Next(6) == 0 ? ZNAActionParams.ActionType.StageShakeCamera : ZNAActionParams.ActionType.None },
            skinParams = rng.Next(8) == 0 ? new ZNASkinParams { skinParams = [new ZNASkinParam { key = "CNF_Number_alpha", value = "0.8" }] } : null,
        };
        if (branches)
        {
            s.type = ZNAScriptSection.SecType.Branches;
            // The embedded section is made with branches false, which ends the recursion after one
            // level. Section 25 embeds a section with id 10025, and its second branch links to
            // section 26.
            s.branchRoot = new ZNABranchRoot
            {
                index = id, branches =
                [
                    new ZNABranch { index = 0, branchName = "a", branchContent = MakeSentence(rng), EmbeddedScript = new ZNAScript { id = -2, sections = [MakeSection(rng, 10000 + id, false)] } },
                    new ZNABranch { index = 1, branchName = "b", branchContent = MakeSentence(rng), conditions = ["flag_" + rng.Next(9)], branchLink = new ZNAScriptLink { sectionID = id + 1 } },
                ],
            };
        }
        return s;
    }
}
