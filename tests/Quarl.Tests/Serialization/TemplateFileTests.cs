/*
 * Checks the template file format: TemplateReader turns JSON into an object tree that belongs to
 * no scene, and TemplateWriter turns it back. Small nested components cover the kinds of saved
 * field, and the constructor registers them by name because the reader creates registered types
 * only. Broken input must give a SceneFileException naming the file and the place. Round-trip
 * tests compare the text of a second write or read the values again, and CallLog shows whether
 * anything woke.
 */
using System.Numerics;
using Quarl.Tests.Core;
using Xunit;

namespace Quarl.Tests.Serialization;

public class TemplateFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public enum Mood { Calm, Angry }

    public sealed class Loot { public string Item = ""; public int Count; }

    public class Mover : Component
    {
        public float Speed;
        public Mood Mood;
        public Vector3 Direction;
        public Color Tint = Color.White;
        public Mover? Buddy;
        public Transform? Anchor;
        public List<Loot> Loot = new();
        public int[] Scores = [];
        public Texture2D? Icon;
        private int _lives = 1;

        /// <summary>
        /// Marked for saving on a property, so reading a file runs the setter. Its exception for a
        /// negative value comes out as a file error at that field.
        /// </summary>
        [SerializedField]
        public int Lives
        {
            get => _lives;
            set => _lives = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "lives cannot be negative");
        }
    }

    /// <summary>
    /// Holds the extremes of 64-bit integers. A reader that went through double would lose digits,
    /// as double is exact only up to 2^53.
    /// </summary>
    public class WideNumbers : Component
    {
        public ulong Big;
        public long Small;
    }

    public class Bouncer : Component
    {
        public Quarl.Animation.AnimationCurve? Curve;
    }

    /// <summary>
    /// Changes itself when saved: the offset is cleared on the live component, not just in the
    /// file, and each call is counted.
    /// </summary>
    public class Tidy : Component, IBeforeSaveHandler
    {
        public Vector3 Offset;
        public int Saves;
        public void OnBeforeSave() { Offset = Vector3.Zero; Saves++; }
    }

    /// <summary>
    /// Left out of the registrations below on purpose. It would write to the log if it ever woke.
    /// </summary>
    public class Unlisted : Component
    {
        protected override void Awake() => CallLog.Add("unlisted woke");
    }

    public TemplateFileTests()
    {
        ComponentRegistry.Register<Mover>("Mover");
        ComponentRegistry.Register<QuietProbe>("QuietProbe");
        ComponentRegistry.Register<WideNumbers>("WideNumbers");
        ComponentRegistry.Register<Bouncer>("Bouncer");
        ComponentRegistry.Register<Tidy>("Tidy");
        // The log is shared between tests, so it is emptied for those that expect no entries.
        CallLog.Clear();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Ids 1 and 4 are the objects hero and pet, 2 and 3 their Movers. The two Movers refer to each
    /// other, so neither order of creation could resolve both at once. Fields left out, such as
    /// lives, keep their defaults.
    /// </summary>
    private const string Good = """
    {
      "name": "hero", "layer": 3, "tag": "Player", "id": 1,
      "components": [
        {"type": "Transform", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2]},
        {"type": "Mover", "id": 2, "speed": 1.5, "mood": "Angry", "direction": [0, 0, 1], "tint": "#FF000080",
         "buddy": {"ref": 3}, "anchor": {"ref": 4}, "loot": [{"item": "coin", "count": 3}], "scores": [1, 2]},
        {"type": "QuietProbe", "enabled": false}
      ],
      "children": [
        {"name": "pet", "id": 4, "active": false, "components": [{"type": "Mover", "id": 3, "buddy": {"ref": 2}}]}
      ]
    }
    """;

    /// <summary>
    /// Returns null when the object has no Mover, so callers add the null-forgiving operator where
    /// the file guarantees one.
    /// </summary>
    private static Mover? Mover_(SceneObject o) => o.GetComponent<Mover>();

    [Fact]
    public void ReadsATemplateWithFieldsAndInnerReferences()
    {
        var t = TemplateReader.Read(Good, "hero.json");

        Assert.Null(t.Scene);
        Assert.Empty(CallLog.Entries); // a template never wakes
        Assert.Equal(("hero", 3, "Player"), (t.Name, t.Layer, t.Tag));
        Assert.Equal(new Vector3(1, 2, 3), t.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), t.Transform.LocalScale);
        var m = Mover_(t)!;
        var pet = t.Transform.GetChild(0).SceneObject;
        Assert.Equal((1.5f, Mood.Angry), (m.Speed, m.Mood));
        // The hex digits are red, green, blue and alpha, and 80 in hex is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), m.Tint.ToColor32());
        Assert.Same(Mover_(pet), m.Buddy);
        // Id 4 names the object pet, but the field is a Transform, so the reader stores that
        // object's Transform.
        Assert.Same(pet.Transform, m.Anchor);
        Assert.Same(m, Mover_(pet)!.Buddy);
        Assert.Equal("coin", m.Loot.Single().Item);
        Assert.Equal(new[] { 1, 2 }, m.Scores);
        Assert.False(pet.ActiveSelf);
        Assert.False(t.GetComponent<QuietProbe>()!.Enabled);
    }

    [Fact]
    public void WrittenTemplateReadsBackTheSame()
    {
        var t = TemplateReader.Read(Good, "hero.json");
        var json = TemplateWriter.Write(t);
        var again = TemplateReader.Read(json, "again.json");
        // Equal text shows that writing is stable. The asserts after it are still needed, since a
        // field dropped by the first write would be missing from both texts.
        Assert.Equal(json, TemplateWriter.Write(again));
        var m = Mover_(again)!;
        Assert.Same(Mover_(again.Transform.GetChild(0).SceneObject), m.Buddy);
        Assert.Equal(Mood.Angry, m.Mood);
    }

    [Fact]
    public void The_widest_whole_numbers_read_and_write_back()
    {
        var t = TemplateReader.Read("""{"name": "n", "components": [{"type": "WideNumbers", "big": 18446744073709551615, "small": -9223372036854775808}]}""", "wide.json");
        var w = t.GetComponent<WideNumbers>()!;
        Assert.Equal(ulong.MaxValue, w.Big);
        Assert.Equal(long.MinValue, w.Small);

        var again = TemplateReader.Read(TemplateWriter.Write(t), "again.json").GetComponent<WideNumbers>()!;
        Assert.Equal(ulong.MaxValue, again.Big);
        Assert.Equal(long.MinValue, again.Small);
        // A negative number does not fit an unsigned field and is refused instead of wrapping
        // around.
        Assert.Throws<SceneFileException>(() => TemplateReader.Read("""{"components": [{"type": "WideNumbers", "big": -1}]}""", "negative.json"));
    }

    /// <summary>
    /// Columns are the JSON, the start of the expected place and a part of the message. Reference 9
    /// matches no id, while reference 1 finds an object that lacks a Mover, so the two fail
    /// differently. Malformed JSON has no path yet and is placed by line and position.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { """{"name": "x", "components": [{"type": "Nope"}]}""", "$.components[0].type", "unknown component type 'Nope'" },
        { """{"name": "x", "components": [{"type": "Mover", "buddy": {"ref": 9}}]}""", "$.components[0].buddy.ref", "bad reference" },
        { """{"name": "x", "id": 1, "children": [{"components": [{"type": "Mover", "buddy": {"ref": 1}}]}]}""", "$.children[0].components[0].buddy.ref", "has no Mover" },
        { """{"name": "x", "components": [{"type": "Mover", "speed": "fast"}]}""", "$.components[0].speed", "expected a number" },
        { """{"name": "x", "components": [{"type": "Mover", "sped": 1}]}""", "$.components[0].sped", "no saved field 'sped'" },
        { """{"name": "x", "children": [{"name": "y", "components": [{"type": "Mover", "mood": "Sad"}]}]}""", "$.children[0].components[0].mood", "'Sad' is not a Mood" },
        { """{"name": "x", "components": [{"type": "Mover", "icon": {"asset": "ui|icon.png"}}]}""", "$.components[0].icon", "no asset resolver" },
        { """{"name": "x", "layer": 40}""", "$.layer", "outside 0..31" },
        { """{"name": "x", "components": [{"type": "Mover", "lives": -1}]}""", "$.components[0].lives", "lives cannot be negative" },
        { "{\"name\": \"x\",\n  \"components\": [ {\"type\": \"Mover\" ]}", "line 2, position", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadTemplateFailsNamingFileAndPlace(string json, string place, string problem)
    {
        // Loading a bundle elsewhere in the run installs a process-wide resolver; this table is about
        // a reader that has none.
        var saved = TemplateReader.DefaultAssetResolver;
        TemplateReader.DefaultAssetResolver = null;
        SceneFileException e;
        // The resolver is static, so it is put back even when the assertion fails.
        try { e = Assert.Throws<SceneFileException>(() => TemplateReader.Read(json, "broken.json")); }
        finally { TemplateReader.DefaultAssetResolver = saved; }
        Assert.Equal("broken.json", e.File);
        Assert.StartsWith(place, e.Place);
        Assert.Contains(problem, e.Message);
        // The message is built as file, place, problem, so it can be understood without reading
        // the separate properties.
        Assert.StartsWith("broken.json: " + place, e.Message);
    }

    /// <summary>
    /// The position is that of the string's opening quote, counted from 1, not of the bad byte. In
    /// the first row the brace is 1, the property name with its quotes 2 to 7, the colon 8, the
    /// space 9 and the quote 10. In the second the property name itself is bad, so its quote at 2
    /// is given.
    /// </summary>
    public static TheoryData<string, byte[], string> UnreadableStrings => new()
    {
        { "template", [.. "{\"name\": \""u8, 0xFF, .. "\"}"u8], "line 1, position 10" },
        { "template", [.. "{\"na"u8, 0xC3, .. "me\": \"x\"}"u8], "line 1, position 2" },
        { "template", "{\"name\": \"x\",\n \"components\": [\n  {\"type\": \"Mover\", \"mood\": \"\\udc00\"}]}"u8.ToArray(), "line 3, position 29" },
        { "scene", [.. "{\"name\": \"S\", \"objects\": [{\"name\": \""u8, 0xFE, .. "\"}]}"u8], "line 1, position 36" },
        { "scene", "{\"name\": \"S\", \"objects\": [{\"name\": \"\\ud800\\ud800\"}]}"u8.ToArray(), "line 1, position 36" },
    };

    // Bytes that are not UTF-8, or half of a surrogate pair, in any string are malformed JSON of the
    // file: its own error, with the place, before anything is built.
    [Theory]
    [MemberData(nameof(UnreadableStrings))]
    public void AStringThatDoesNotReadAsTextIsMalformedJsonOfTheFile(string reader, byte[] utf8, string place)
    {
        var e = Assert.Throws<SceneFileException>(() =>
        {
            // Both readers take raw bytes here, because invalid UTF-8 could not be passed in as a
            // C# string.
            if (reader == "template") TemplateReader.Read(utf8, "strings.json");
            else SceneFile.ReadObjects(utf8, "strings.scene");
        });
        Assert.Equal(place, e.Place);
        Assert.Equal("malformed JSON: a string that is not valid UTF-8 or holds half of a surrogate pair", e.Problem);
    }

    /// <summary>
    /// Knows one reference and one texture. An unknown reference or an unsuitable expected type
    /// gives null, which the reader reports as an error.
    /// </summary>
    private sealed class OneTexture(Texture2D texture) : IAssetResolver
    {
        public object? ResolveAsset(string reference, string? subAsset, Type expectedType) =>
            reference == "ui|icon.png" && expectedType.IsInstanceOfType(texture) ? texture : null;
        public bool TryDescribeAsset(object asset, out string reference, out string? subAsset)
        {
            // The out values are filled in for any asset, so they mean something only when the
            // method returns true.
            reference = "ui|icon.png"; subAsset = null;
            return ReferenceEquals(asset, texture);
        }
    }

    [Fact]
    public void AssetReferencesGoThroughTheResolverBothWays()
    {
        var tex = new Texture2D(2, 2, "icon");
        var resolver = new OneTexture(tex);
        var t = TemplateReader.Read("""{"name": "x", "components": [{"type": "Mover", "icon": {"asset": "ui|icon.png"}}]}""", "a.json", resolver);
        Assert.Same(tex, Mover_(t)!.Icon);
        // The writer asks the same resolver to name the texture, so the reference comes back as it
        // was read.
        Assert.Contains("\"asset\": \"ui|icon.png\"", TemplateWriter.Write(t, resolver));
        var e = Assert.Throws<SceneFileException>(() =>
            TemplateReader.Read("""{"name": "x", "components": [{"type": "Mover", "icon": {"asset": "ui|missing.png"}}]}""", "b.json", resolver));
        Assert.Contains("bad asset reference", e.Message);
    }

    [Fact]
    public void TypesNotInTheRegistryAreNeverCreated()
    {
        // A perfectly good component class, but no one registered it: neither its name nor its full name works.
        foreach (var name in new[] { nameof(Unlisted), typeof(Unlisted).FullName! })
        {
            var e = Assert.Throws<SceneFileException>(() => TemplateReader.Read($$"""{"components": [{"type": "{{name}}"}]}""", "c.json"));
            Assert.Contains($"unknown component type '{name}'", e.Message);
        }
        // Had an instance been created and woken before the refusal, its Awake would have left an
        // entry.
        Assert.Empty(CallLog.Entries);
    }

    [Fact]
    public void An_animation_curve_is_read_from_its_keys_written_back_the_same_and_copied_for_a_clone()
    {
        // The first and last keys leave out their tangents and the file gives no wrap mode for the
        // start, so optional parts are covered too.
        const string json = """
        {"name": "ball", "components": [{"type": "Bouncer", "curve": {"keys": [
            {"time": 0, "value": 0}, {"time": 0.3, "value": 1, "inTangent": 2, "outTangent": -1}, {"time": 0.75, "value": 0}],
            "postWrap": "Loop"}}]}
        """;
        var t = TemplateReader.Read(json, "ball.json");
        var curve = t.GetComponent<Bouncer>()!.Curve!;
        Assert.Equal(3, curve.KeyCount);
        // The arguments are time, value, incoming tangent and outgoing tangent, in that order.
        Assert.Equal(new Quarl.Animation.Keyframe(0.3f, 1f, 2f, -1f), curve[1]);
        Assert.Equal(Quarl.Animation.CurveWrapMode.Loop, curve.PostWrap);
        var written = TemplateWriter.Write(t);
        Assert.Equal(written, TemplateWriter.Write(TemplateReader.Read(written, "again.json")));

        var clone = SceneObject.Instantiate(t).GetComponent<Bouncer>()!.Curve!;
        // The clone has its own curve with equal keys, so editing one does not alter the other.
        Assert.NotSame(curve, clone);
        Assert.Equal(curve.Keys, clone.Keys);
    }

    [Fact]
    public void A_component_tidies_itself_before_its_object_is_written()
    {
        var t = TemplateReader.Read("""{"name": "x", "components": [{"type": "Tidy", "offset": [4, 5, 6]}]}""", "t.json");
        var tidy = t.GetComponent<Tidy>()!;
        Assert.Equal(new Vector3(4, 5, 6), tidy.Offset);
        var written = TemplateWriter.Write(t);
        // Write calls the hook once, and does so before reading the fields, which is why the file
        // holds the cleared offset.
        Assert.Equal(1, tidy.Saves);
        // Carriage returns are removed so that the check holds with either style of line ending.
        Assert.Contains("\"offset\": [\n", written.Replace("\r", ""));
        Assert.Equal(Vector3.Zero, TemplateReader.Read(written, "t2.json").GetComponent<Tidy>()!.Offset);
    }
}
