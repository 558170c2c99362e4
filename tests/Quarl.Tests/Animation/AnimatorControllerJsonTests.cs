/*
 * Checks how AnimatorController.FromJson turns JSON text into clips, layers, states and
 * transitions. One test reads a full document, one sends outside references through a resolver,
 * and a table of broken documents checks the error messages. Behaviour names in the JSON are
 * looked up in StateBehaviourRegistry, so the constructor registers StateSpy before a test body
 * runs.
 */
using Quarl.Animation;
using Xunit;

namespace Quarl.Tests.Animation;

public class AnimatorControllerJsonTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the same name is registered again and
    /// again in one process, and the registry has to accept that.
    /// </summary>
    public AnimatorControllerJsonTests() => StateBehaviourRegistry.Register<StateSpy>("StateSpy");

    [Fact]
    public void AControllerFileIsReadWhole()
    {
        // Keys may be objects with named fields or arrays in the order time, value, in-tangent,
        // out-tangent, where "inf" gives an infinite tangent. The clip states no length, and the
        // transition points to a state that is listed after it.
        var c = AnimatorController.FromJson("""
        {
          "name": "Actions",
          "clips": [ { "name": "shake", "loop": true,
                       "curves": [ { "path": "A/B", "component": "Transform", "property": "LocalPosition.X",
                                     "keys": [ { "time": 0, "value": 0, "out": 1 }, [0.5, 1, "inf", "inf"] ], "postWrap": "pingPong" } ],
                       "activity": [ { "path": "A", "keys": [[0, 1], [0.25, 0]] } ],
                       "events": [ { "time": 0.5, "function": "MotionEnd", "string": "x", "float": 2.5, "int": 3 } ] } ],
          "layers": [ { "name": "Base", "defaultState": "Default",
                        "states": [ { "name": "Default" },
                                    { "name": "Playing", "clip": "shake", "speed": 2, "behaviours": ["StateSpy"],
                                      "transitions": [ { "to": "Ended", "exitTime": 0.9, "duration": 0.2, "fixedDuration": false, "offset": 0.1 } ] },
                                    { "name": "Ended" } ] } ]
        }
        """);
        Assert.Equal("Actions", c.Name);
        var layer = Assert.Single(c.Layers);
        Assert.Equal("Default", layer.DefaultState);
        var playing = layer.States[1];
        Assert.Equal(2f, playing.Speed);
        Assert.Equal([typeof(StateSpy)], playing.Behaviours);
        var clip = playing.Clip!;
        Assert.True(clip.IsLooping);
        // Derived from the content: the last key and the event both sit at 0.5.
        Assert.Equal(0.5f, clip.Length);
        // The "activity" entry becomes a curve too and follows the one from "curves", which is why
        // index 1 is the activity curve below.
        Assert.Equal(2, clip.Curves.Count);
        Assert.Equal(CurveWrapMode.PingPong, clip.Curves[0].Curve.PostWrap);
        Assert.True(float.IsPositiveInfinity(clip.Curves[0].Curve[1].InTangent));
        Assert.True(clip.Curves[1].IsActivity);
        var e = Assert.Single(clip.Events);
        Assert.Equal(("MotionEnd", "x", 2.5f, 3), (e.FunctionName, e.StringArgument, e.FloatArgument, e.IntArgument));
        var t = Assert.Single(playing.Transitions);
        Assert.Equal(("Ended", 0.9f, 0.2f, false, 0.1f), (t.TargetState, t.ExitTime, t.Duration, t.FixedDuration, t.TargetOffset));
    }

    /// <summary>
    /// Knows one clip and one object and answers null for other references.
    /// </summary>
    private sealed class Resolver : IAnimationAssetResolver
    {
        public AnimationClip? ResolveClip(string reference) => reference == "shared|idle" ? new AnimationClip("idle") : null;
        public object? ResolveObject(string reference) => reference == "voice" ? "the voice" : null;
    }

    [Fact]
    public void OutsideClipsAndEventObjectsComeThroughTheResolver()
    {
        // "talk" is defined in the document itself. The resolver returns null for that name, so
        // the state can only get its clip from the document's own list, while "shared|idle" has to
        // come from the resolver.
        var c = AnimatorController.FromJson("""
        { "clips": [ { "name": "talk", "events": [ { "time": 0, "function": "Say", "object": "voice" } ] } ],
          "layers": [ { "name": "Base", "states": [ { "name": "Idle", "clip": "shared|idle" }, { "name": "Talk", "clip": "talk" } ] } ] }
        """, new Resolver());
        Assert.Equal("idle", c.Layers[0].States[0].Clip!.Name);
        Assert.Equal("the voice", c.Layers[0].States[1].Clip!.Events[0].ObjectArgument);
    }

    /// <summary>
    /// The rows with a broken clip also have an empty "layers" list, which is an error of its own.
    /// They expect the clip's message, so clips have to be read before the layers are checked.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[]", "must be an object")]
    [InlineData("{\"name\":\"x\"}", "needs \"layers\"")]
    [InlineData("{\"layers\":[]}", "no layers")]
    [InlineData("{\"layers\":[{\"name\":\"L\",\"states\":[]}]}", "has no states")]
    [InlineData("{\"layers\":[{\"name\":\"L\",\"states\":[{\"name\":\"A\",\"clip\":\"missing\"}]}]}", "unknown clip 'missing'")]
    [InlineData("{\"layers\":[{\"name\":\"L\",\"states\":[{\"name\":\"A\",\"transitions\":[{\"to\":\"B\"}]}]}]}", "unknown state 'B'")]
    [InlineData("{\"layers\":[{\"name\":\"L\",\"states\":[{\"name\":\"A\"},{\"name\":\"A\"}]}]}", "two states named 'A'")]
    [InlineData("{\"layers\":[{\"name\":\"L\",\"defaultState\":\"Z\",\"states\":[{\"name\":\"A\"}]}]}", "unknown state 'Z'")]
    [InlineData("{\"layers\":[{\"name\":\"L\",\"states\":[{\"name\":\"A\",\"behaviours\":[\"System.IO.File\"]}]}]}", "not registered")]
    [InlineData("{\"layers\":[{\"name\":\"L\",\"states\":[{\"name\":\"A\",\"transitions\":[{\"to\":\"A\",\"duration\":-1}]}]}]}", "\"duration\" must be finite and 0 or more")]
    [InlineData("{\"layers\":[{\"name\":\"L\",\"states\":[{\"name\":\"A\",\"speed\":\"fast\"}]}]}", "\"speed\" must be a number")]
    [InlineData("{\"clips\":[{\"name\":\"c\",\"curves\":[{\"component\":\"G\",\"property\":\"P\",\"keys\":[]}]}],\"layers\":[]}", "has no keys")]
    [InlineData("{\"clips\":[{\"name\":\"c\",\"events\":[{\"time\":1,\"function\":\"F\",\"object\":\"gone\"}]}],\"layers\":[]}", "object 'gone' cannot be found")]
    [InlineData("{\"clips\":[{\"name\":\"c\",\"curves\":[{\"component\":\"G\",\"property\":\"P\",\"keys\":[[0,1]],\"preWrap\":\"spin\"}]}],\"layers\":[]}", "not 'spin'")]
    public void BrokenFilesGiveClearErrors(string json, string fragment)
    {
        // No resolver is passed, so 'missing' and 'gone' have nowhere outside the document to be
        // found.
        var e = Assert.Throws<AnimationDataException>(() => AnimatorController.FromJson(json));
        Assert.Contains(fragment, e.Message);
        // The prefix is expected even for text that is not JSON at all, so a parser failure has to
        // surface as AnimationDataException with the same opening words.
        Assert.StartsWith("animator controller", e.Message);
    }
}
