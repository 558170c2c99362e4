/*
 * Checks references held in fields of type EngineObject through reading, cloning and writing a
 * template. The shared JSON is read by TemplateReader, and the tests compare object identity,
 * since a reference must point at the clone's own part or stay with an outside object.
 */
using Xunit;

namespace Quarl.Tests.Serialization;

/// <summary>A field of the engine object base type holds an asset or one of the template's own objects.</summary>
public class AnyObjectFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public sealed class Named { public string Name = ""; public EngineObject? Data; }

    public class Holder : Component
    {
        public EngineObject? Single;
        public Named[] Pairs = [];
        public Texture2D? Icon;
    }

    public AnyObjectFieldTests() => ComponentRegistry.Register<Holder>("AnyObjectHolder");
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Id 2 is the kid's component and id 3 the kid object itself, so one field type receives both
    /// kinds. Both are referred to before they are defined, so references can only be filled in
    /// once the children exist.
    /// </summary>
    private const string File = """
    {
      "name": "root", "id": 1,
      "components": [{"type": "AnyObjectHolder", "single": {"ref": 2}, "pairs": [{"name": "child", "data": {"ref": 3}}, {"name": "none", "data": null}]}],
      "children": [{"name": "kid", "id": 3, "components": [{"type": "AnyObjectHolder", "id": 2}]}]
    }
    """;

    [Fact]
    public void InnerReferencesAreReadRemappedOnCloneAndWrittenBack()
    {
        var t = TemplateReader.Read(File, "any.json");
        var kid = t.Transform.GetChild(0).SceneObject;
        var h = t.GetComponent<Holder>()!;
        Assert.Same(kid.GetComponent<Holder>(), h.Single);
        Assert.Same(kid, h.Pairs[0].Data);
        Assert.Null(h.Pairs[1].Data);

        var clone = SceneObject.Instantiate(t);
        var ch = clone.GetComponent<Holder>()!;
        var cloneKid = clone.Transform.GetChild(0).SceneObject;
        Assert.Same(cloneKid.GetComponent<Holder>(), ch.Single);
        Assert.Same(cloneKid, ch.Pairs[0].Data);
        // The array is copied as well, otherwise remapping the clone's pairs would change the
        // template's.
        Assert.NotSame(h.Pairs, ch.Pairs);

        var again = TemplateReader.Read(TemplateWriter.Write(t), "again.json");
        Assert.Same(again.Transform.GetChild(0).SceneObject, again.GetComponent<Holder>()!.Pairs[0].Data);
    }

    [Fact]
    public void AnOutsideObjectStaysAsItIsInAClone()
    {
        var outside = new SceneObject("outside");
        var t = TemplateReader.Read(File, "any.json");
        // Not part of the template, so cloning has no counterpart to remap it to.
        t.GetComponent<Holder>()!.Single = outside;
        var clone = SceneObject.Instantiate(t);
        Assert.Same(outside, clone.GetComponent<Holder>()!.Single);
    }

    [Fact]
    public void ARefInAFieldThatCannotHoldSceneObjectsIsRefused()
    {
        // Id 1 exists, so the failure comes from the Texture2D type of the field and not from an
        // unknown id.
        var bad = """{"name": "x", "id": 1, "components": [{"type": "AnyObjectHolder", "icon": {"ref": 1}}]}""";
        Assert.Throws<SceneFileException>(() => TemplateReader.Read(bad, "bad.json"));
    }
}
