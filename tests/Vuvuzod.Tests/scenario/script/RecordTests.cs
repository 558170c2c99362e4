/*
 * Exercises the in-memory records behind a scenario script: standings, transform snapshots, action
 * parameters, audio clips, type settings and the shared string builders. The tests build their
 * records directly, with no JSON involved, call a member such as Clone, Validate or
 * StandingEquals, and compare the outcome field by field. Assets come from TestAssets, and where
 * they matter they are compared by identity, so it counts whether two records hold one object or
 * two. Validate both returns or logs problems and rewrites some fields, which is why several tests
 * read the record after calling it.
 */
using System.Numerics;
using Quarl;
using Vuvuzod.Scenario.Script;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

public class RecordTests
{
    [Fact]
    public void AStandingCloneIsTheSamePictureAtTheSamePlaceWithoutStaging()
    {
        var picture = new TestAssets.Picture();
        // The staging fields get values unlike the constructor's, so a reset can be told from a
        // copy: enterDuration goes in as 1 and must be 0.3 in the clone, and assetVarient goes
        // from "_B" back to "_L".
        var s = new ZNAStanding
        {
            index = 3, type = ZNAStanding.StandingType.Simple, simpleSprite = picture, simpleSpriteABPath = "p", simpleSpriteGUID = "g",
            headSpriteABPath = "h", offset = new Vector2(1, 2), scale = 2, mirror = true, order = 4,
            live2DMotionInfos = [new ZNAStandingMotionInfo { name = "nod" }], enterStyle = ZNAStanding.EnterStyle.FadeIn,
            exitStyle = ZNAStanding.ExitStyle.ZoomOut, enterDuration = 1, exitDuration = 2,
            initalTransformSnapshot = new ZNAStandingTransformSnapshot(), assetVarient = "_B",
        };
        var c = s.Clone();
        Assert.Equal((3, "p", "g", "h", new Vector2(1, 2), 2f, true, 4), (c.index, c.simpleSpriteABPath, c.simpleSpriteGUID, c.headSpriteABPath, c.offset, c.scale, c.mirror, c.order));
        Assert.Same(picture, c.simpleSprite);
        Assert.Equal((ZNAStanding.EnterStyle.None, ZNAStanding.ExitStyle.None, 0.3f, 0.3f, "_L"), (c.enterStyle, c.exitStyle, c.enterDuration, c.exitDuration, c.assetVarient));
        Assert.Null(c.live2DMotionInfos);
        Assert.Null(c.initalTransformSnapshot);
        // The two records now differ in styles, durations, motions and variant, yet still count as
        // equal, so StandingEquals must leave staging out of the comparison.
        Assert.True(s.StandingEquals(c));
    }

    /// <summary>
    /// Negative, zero and positive indices must all pass through Clone unchanged, with no clamping
    /// or renumbering.
    /// </summary>
    [Theory]
    [InlineData(-2)]
    [InlineData(0)]
    [InlineData(5)]
    public void AStandingCloneKeepsItsIndexSoItLayersAsTheOriginal(int index)
    {
        var c = new ZNAStanding { index = index, type = ZNAStanding.StandingType.Live2D, live2DCubism = new TestAssets.Model() }.Clone();
        Assert.Equal(index, c.index);
    }

    [Fact]
    public void StandingsCompareByTheirBoundPictures()
    {
        Assert.True(new ZNAStanding().StandingEquals(new ZNAStanding()));
        Assert.False(new ZNAStanding().StandingEquals(null));
        // Neither record has an asset bound, so the type alone makes them unequal.
        Assert.False(new ZNAStanding().StandingEquals(new ZNAStanding { type = ZNAStanding.StandingType.Live2D }));
        // Two separately made pictures are different even though they are built alike; the
        // comparison goes by object, not by content.
        Assert.False(new ZNAStanding { simpleSprite = new TestAssets.Picture() }.StandingEquals(new ZNAStanding { simpleSprite = new TestAssets.Picture() }));
        // With the default type such a pair is equal, as the first assertion shows. With type 5
        // the same bare pair must be unequal.
        Assert.False(new ZNAStanding { type = (ZNAStanding.StandingType)5 }.StandingEquals(new ZNAStanding { type = (ZNAStanding.StandingType)5 }));
    }

    [Fact]
    public void StillSpriteRecordsThatBoundModelsCompareByTheirModels()
    {
        // The type is left at its default, Simple, so this pins that a bound model still takes
        // part in the comparison for a record that is not marked Live2D.
        var model = new TestAssets.Model();
        Assert.False(new ZNAStanding { live2DCubism = model }.StandingEquals(new ZNAStanding { live2DCubism = new TestAssets.Model() }));
        Assert.True(new ZNAStanding { live2DCubism = model }.StandingEquals(new ZNAStanding { live2DCubism = model }));
    }

    [Fact]
    public void StandingValidationAndMotionAccess()
    {
        // A sprite path is given on purpose: it must not satisfy a Live2D standing, which needs
        // the cubism path.
        Assert.Equal("Standing type is Live2D but missing cubism abPath!", new ZNAStanding { type = ZNAStanding.StandingType.Live2D, simpleSpriteABPath = "s" }.Validate());
        Assert.Equal("Standing type is Simple but missing sprite abPath!", new ZNAStanding().Validate());
        // The null entry still counts towards the total of 2, but asking for its name gives null.
        // Start times outside 0 to 1 give -1 instead of throwing.
        var s = new ZNAStanding { live2DMotionInfos = [new ZNAStandingMotionInfo { name = "a", startTime = 1.5f }, null] };
        Assert.Equal((2, "a", 1.5f), (s.Live2DMotionInfoCount, s.GetLive2DMotionName(0), s.GetLive2DMotionStartTime(0)));
        Assert.Equal((-1f, -1f, null), (s.GetLive2DMotionStartTime(-1), s.GetLive2DMotionStartTime(2), s.GetLive2DMotionName(1)));
    }

    [Fact]
    public void WrongKindsOfAnswersBindNothing()
    {
        TestAssets.EnsureRegistered();
        var s = new ZNAStanding { simpleSpriteABPath = "p", simpleSprite = new TestAssets.Picture() };
        // The binder answers a request for a picture with a sound. The picture bound earlier must
        // be cleared, not kept.
        s.PreBindAssets(_ => new TestAssets.Sound());
        Assert.Null(s.simpleSprite);
        // The C# reference stays non-null after DestroyImmediate, so binding has to check for a
        // destroyed object as well as for null.
        var destroyed = new TestAssets.Picture();
        EngineObject.DestroyImmediate(destroyed);
        s.LateBindAssets(_ => destroyed);
        Assert.Null(s.simpleSprite);
        // A null binder must be accepted; the test passes if nothing is thrown.
        s.PreBindAssets(null);
    }

    [Fact]
    public void SnapshotsCompareWithinTheVectorToleranceAndApplyToATransform()
    {
        var a = new ZNAStandingTransformSnapshot { position = new Vector3(1, 2, 3) };
        // The z values differ by about one millionth, which exact float comparison would treat as
        // unequal.
        var b = new ZNAStandingTransformSnapshot { position = new Vector3(1, 2, 3.000001f) };
        Assert.True(a.Equals(b));
        Assert.False(a.Equals(new ZNAStandingTransformSnapshot()));
        Assert.False(a.Equals("x"));
        // Each call must hand out a new object. The write to scale below would otherwise change
        // the shared ZOOMED_IN for every later user.
        var zoomed = ZNAStandingTransformSnapshot.GetZoomedInSnapshot();
        Assert.NotSame(zoomed, ZNAStandingTransformSnapshot.GetZoomedInSnapshot());
        zoomed.scale = Vector3.Zero;
        Assert.Equal(new Vector3(1.2f, 1.2f, 1), ZNAStandingTransformSnapshot.ZOOMED_IN.scale);

        var node = new SceneObject("slot").Transform;
        a.ApplyTo(node);
        Assert.Equal((new Vector3(1, 2, 3), Vector3.One), (node.LocalPosition, node.LocalScale));
        a.ApplyTo(null);
    }

    /// <summary>
    /// Validate writes the allowed strength back into actionFactor: 1.5 on StageShakeCamera and 0
    /// on UIShakeSentenceWithWhiteFlash become 1, while 2.2 on UIShakeSentence and 3 on
    /// StageWhiteFlash stay.
    /// </summary>
    [Theory]
    [InlineData(ZNAActionParams.ActionType.StageShakeCamera, 1.5f, 1f)]
    [InlineData(ZNAActionParams.ActionType.UIShakeSentence, 2.2f, 2.2f)]
    [InlineData(ZNAActionParams.ActionType.UIShakeSentenceWithWhiteFlash, 0f, 1f)]
    [InlineData(ZNAActionParams.ActionType.StageWhiteFlash, 3f, 3f)]
    public void ShakesComeInTwoStrengths(ZNAActionParams.ActionType action, float factor, float expected)
    {
        var p = new ZNAActionParams { action = action, actionFactor = factor };
        p.Validate();
        Assert.Equal(expected, p.actionFactor);
    }

    /// <summary>
    /// A volume of -1 means none was given. Validate turns it into 1 only when there is a path; 0.7
    /// is kept, and a record without a path stays at -1.
    /// </summary>
    [Theory]
    [InlineData("a|b", -1f, 1f)]
    [InlineData("a|b", 0.7f, 0.7f)]
    [InlineData(null, -1f, -1f)]
    public void AnAudioRecordWithAPathAndNoVolumePlaysAtFullVolume(string? path, float volume, float expected)
    {
        var a = new ZNAAudioClip { clipABPath = path, volume = volume, delay = 2, clipGUID = "g", clip = new TestAssets.Sound() };
        Assert.Null(a.Validate());
        Assert.Equal(expected, a.volume);
        var c = a.Clone();
        Assert.Equal((a.clipABPath, a.volume, a.delay, a.clipGUID), (c.clipABPath, c.volume, c.delay, c.clipGUID));
        Assert.Same(a.clip, c.clip);
    }

    [Fact]
    public void TypeSettingsAreFoundByTypeAndName()
    {
        // The leading null must be skipped by the lookups but still holds its index, so "side" is
        // at 1 and the length is 3. Two entries share type 2, and the first one wins when going
        // from type to name.
        var config = new ZNAScriptTypeConfig
        {
            configs = [null, new() { type = 2, name = "side", isLinear = true }, new() { type = 2, name = "other" }],
        };
        Assert.Equal("side", config.ScriptTypeToName(2));
        Assert.Equal(2, config.ScriptNameToType("other"));
        // An unknown name gives type 0 rather than an exception, so a caller cannot tell it from a
        // setting whose type really is 0.
        Assert.Equal(0, config.ScriptNameToType("none"));
        Assert.Null(config.GetScripTypeSettingByName("none"));
        Assert.True(config[1]!.isLinear);
        Assert.Null(config[3]);
        Assert.Equal(3, config.Length);
        Assert.Equal(0, new ZNAScriptTypeConfig().Length);
    }

    [Fact]
    public void SharedBuildersComeBackEmptyAndTheSame()
    {
        // Reading the property empties the builder and returns the same instance. Code that is
        // still filling it must keep its own reference, because a second read of SharedSB wipes
        // the text; SharedSB2 is there when two are needed at once.
        var sb = ZNAConst.SharedSB;
        sb.Append("x");
        Assert.Same(sb, ZNAConst.SharedSB);
        Assert.Equal(0, ZNAConst.SharedSB.Length);
        Assert.NotSame(ZNAConst.SharedSB, ZNAConst.SharedSB2);
        ZNAConst.SafeDestroyObject(null);
    }
}
