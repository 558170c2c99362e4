/*
 * Feeds ModelData.Load with model and motion files that are broken in one chosen way and checks
 * the CharacterDataException. The cases start from one small valid model, made of Drawable and
 * Model, and change it by replacing a piece of text or passing another part; FilesOf then adds the
 * texture and any further files. A separate test loads the unchanged model, so a fault in a case
 * comes from its change. Messages give the file, then the path to the value inside the JSON, then
 * the problem.
 */
using Quarl.Characters.Models;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Models;

/// <summary>Broken model and motion files: each gives a fault naming the file, the place and the problem, and makes nothing.</summary>
public class ModelFileErrorTests
{
    /// <summary>
    /// A triangle with three vertices, three UV pairs and two forms on P; the empty first form
    /// means no offsets, and the second moves the middle vertex by (1, 1). The cases below replace
    /// pieces of this text, so its spelling and spacing matter: Replace returns the text unchanged
    /// when it finds nothing, and the model would then load without a fault.
    /// </summary>
    private const string Drawable = """
        {"id": "D", "part": "A", "texture": 0, "vertices": [0, 0, 10, 0, 0, 10], "uvs": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 2],
         "keys": {"parameters": ["P"], "values": [[0, 1]], "forms": [{}, {"offsets": [0, 0, 1, 1, 0, 0]}]}}
        """;

    /// <summary>
    /// Puts the pieces into a full model file. The drawables are a comma-separated list without
    /// brackets, so a case can pass two. extra lands after that list and must start with its own
    /// comma.
    /// </summary>
    private static string Model(string? drawables = null, string parameters = """[{"id": "P", "min": 0, "max": 1, "default": 0}]""",
        string parts = """[{"id": "A"}]""", string extra = "") =>
        $$"""{"format": 1, "textures": ["t.png"], "parameters": {{parameters}}, "parts": {{parts}}, "drawables": [{{drawables ?? Drawable}}]{{extra}}}""";

    /// <summary>
    /// Every case gets a valid 4x4 texture under the name the model asks for. Entries in more are
    /// added to it, or replace it when they use the same name.
    /// </summary>
    private static ModelFiles FilesOf(string model, Dictionary<string, byte[]>? more = null)
    {
        var files = new Dictionary<string, byte[]> { ["t.png"] = Files.Png(4, 4, new Color32(255, 0, 0, 255)) };
        if (more is not null) foreach (var (k, v) in more) files[k] = v;
        return new ModelFiles("m.model.json", Files.Utf8(model), files);
    }

    /// <summary>
    /// The baseline of the cases: if this fails, the messages expected elsewhere say little about
    /// the change each case makes.
    /// </summary>
    [Fact]
    public void TheSmallModelOfTheseCasesIsItselfGood()
    {
        using var world = new CharacterWorld();
        var data = ModelData.Load(FilesOf(Model()));
        Assert.Single(data.Drawables);
    }

    /// <summary>
    /// A row holds the model text and a part of the message. Indices in the path count from 0:
    /// "values": [[1, 0]] fails at values[0][1], the second key of the first parameter. Expected
    /// sizes come from the rest of the drawable: three vertices need 6 offsets and allow triangle
    /// indices 0 to 2, and two key values make 2 forms. A parent must be declared earlier, so
    /// naming a later part fails as well. The last row has balanced brackets; it is refused for its
    /// depth of 40.
    /// </summary>
    public static TheoryData<string, string> BrokenModels => new()
    {
        { "{\"format\": 1, ", "m.model.json: line 1, byte" },
        { "[1, 2]", "m.model.json: the file must hold a JSON object" },
        { Model().Replace("\"format\": 1", "\"format\": 7"), "m.model.json: format: format 7; this runtime reads format 1" },
        { Model(Drawable.Replace("\"values\": [[0, 1]]", "\"values\": [[1, 0]]")), "drawables[0] \"D\".keys.values[0][1]: key values must rise strictly" },
        { Model(Drawable.Replace("\"parameters\": [\"P\"]", "\"parameters\": [\"Q\"]")), "drawables[0] \"D\".keys.parameters[0]: no parameter \"Q\" is declared" },
        { Model(Drawable.Replace("\"forms\": [{}, ", "\"forms\": [")), "drawables[0] \"D\".keys.forms: has 1 forms; the key values make 2" },
        { Model(Drawable.Replace("[0, 0, 1, 1, 0, 0]", "[0, 0, 1, 1]")), "drawables[0] \"D\".keys.forms[1].offsets: has 4 numbers; 6 are expected" },
        { Model(Drawable.Replace("[0, 1, 2]", "[0, 1, 3]")), "drawables[0] \"D\".triangles[2]: must be a whole number from 0 to 2" },
        { Model(Drawable.Replace("[0, 1, 2]", "[0, 1]")), "drawables[0] \"D\".triangles: has 2 indices" },
        { Model(Drawable.Replace("\"vertices\": [0, 0, 10, 0, 0, 10]", "\"vertices\": [0, 0, 10, 0, 0]")), "drawables[0] \"D\".vertices: has 5 numbers" },
        { Model(Drawable.Replace("\"uvs\": [0, 0, 1, 0, 0, 1]", "\"uvs\": [0, 0, 1, 0]")), "drawables[0] \"D\".uvs: has 4 numbers; 6 are expected" },
        { Model(Drawable.Replace("\"part\": \"A\"", "\"part\": \"B\"")), "drawables[0] \"D\".part: no part \"B\" is declared" },
        { Model(Drawable.Replace("\"texture\": 0", "\"texture\": 3")), "drawables[0] \"D\".texture: is 3; it must be from 0 to 0" },
        { Model(Drawable.Replace("\"part\": \"A\",", "\"part\": \"A\", \"masks\": [\"D\"],")), "drawables[0] \"D\".masks[0]: a drawable cannot mask itself" },
        { Model(Drawable.Replace("\"part\": \"A\",", "\"part\": \"A\", \"masks\": [\"X\"],")), "drawables[0] \"D\".masks[0]: no drawable \"X\" is declared" },
        { Model(Drawable.Replace("\"part\": \"A\",", "\"part\": \"A\", \"blend\": \"screen\",")), "drawables[0] \"D\".blend: \"screen\" is no blend mode" },
        { Model(Drawable + ", " + Drawable), "drawables[1] \"D\".id: the id is used twice" },
        { Model(parts: """[{"id": "A", "parent": "B"}, {"id": "B"}]"""), "parts[0] \"A\".parent: no part \"B\" is declared before this one" },
        { Model(parts: """[{"id": "A", "parent": "A"}]"""), "parts[0] \"A\".parent: a part cannot be its own parent" },
        { Model(parameters: """[{"id": "P", "min": 1, "max": 0}]"""), "parameters[0] \"P\".max: is below \"min\" (1)" },
        { Model(parameters: """[{"id": "P", "min": 0, "max": 1, "default": 2}]"""), "parameters[0] \"P\".default: is 2; it must be from 0 to 1" },
        { Model(parameters: """[{"id": "P", "min": 0, "max": "1"}]"""), "parameters[0] \"P\".max: must be a finite number" },
        { Model(extra: ", \"deformers\": [{\"id\": \"F\", \"parent\": \"F\"}]"), "deformers[0] \"F\".parent: a deformer cannot be its own parent" },
        { Model(extra: ", \"eyeBlink\": [\"Eye\"]"), "eyeBlink[0]: no parameter \"Eye\" is declared" },
        { Model(extra: ", \"motions\": [\"gone.motion.json\"]"), "motions[0]: the file \"gone.motion.json\" is not among the model's files" },
        { Model(extra: ", \"defaultMotion\": \"x\"").Replace("\"textures\": [\"t.png\"]", "\"textures\": [\"u.png\"]"), "textures[0]: the file \"u.png\" is not among the model's files" },
        { new string('[', 40) + new string(']', 40), "m.model.json: line 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void ABrokenModelFileNamesFileAndPlace(string model, string expected)
    {
        using var world = new CharacterWorld();
        var e = Assert.Throws<CharacterDataException>(() => ModelData.Load(FilesOf(model)));
        // The place is looked for anywhere in the message, while the file name has to come first;
        // many rows leave the name out and rely on the second check.
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("m.model.json", e.Message);
    }

    /// <summary>
    /// These motions play against the small model, which has the parameter P from 0 to 1 and the
    /// part A. A key is a pair of time and value, so [0, 5] fails at keys[0][1], the value, for
    /// lying outside P's range. Two keys at time 0 break the strict order. A length of 1 is too
    /// short for an event at 2.
    /// </summary>
    public static TheoryData<string, string> BrokenMotions => new()
    {
        { """{"name": "x", "parameters": [{"id": "Q", "keys": [[0, 0]]}]}""", "x.motion.json: parameters[0] \"Q\".id: the model has no parameter \"Q\"" },
        { """{"name": "x", "parts": [{"id": "B", "keys": [[0, 0]]}]}""", "x.motion.json: parts[0] \"B\".id: the model has no part \"B\"" },
        { """{"name": "x", "parameters": [{"id": "P", "keys": [[0, 0], [0, 1]]}]}""", "parameters[0] \"P\".keys[1]: key times must rise strictly" },
        { """{"name": "x", "parameters": [{"id": "P", "keys": [[0, 5]]}]}""", "parameters[0] \"P\".keys[0][1]: is 5; it must be from 0 to 1" },
        { """{"name": "x", "parameters": [{"id": "P", "keys": []}]}""", "parameters[0] \"P\".keys: has 0 keys" },
        { """{"name": "x", "events": [{"time": 0, "name": "Destroy"}]}""", "events[0].name: \"Destroy\" is not a motion event" },
        { """{"name": "x", "length": 1, "events": [{"time": 2, "name": "MotionEnd"}]}""", "x.motion.json: length: is 1; the keys and events run to 2" },
        { """{"name": "x", "parameters": [{"id": "P", "interpolation": "cubic", "keys": [[0, 0]]}]}""", "parameters[0] \"P\".interpolation: \"cubic\" is not linear, step or smooth" },
        { """{"parameters": []}""", "x.motion.json: \"name\" is missing" },
    };

    [Theory]
    [MemberData(nameof(BrokenMotions))]
    public void ABrokenMotionFileNamesItsOwnFileAndPlace(string motion, string expected)
    {
        using var world = new CharacterWorld();
        // The motion has to be both listed in the model and present among the files; a listed file
        // that is absent is a fault of the model, tested above.
        var files = FilesOf(Model(extra: ", \"motions\": [\"x.motion.json\"]"), new() { ["x.motion.json"] = Files.Utf8(motion) });
        var e = Assert.Throws<CharacterDataException>(() => ModelData.Load(files));
        Assert.Contains(expected, e.Message);
        // The fault belongs to the motion file although the model's load found it, so File must
        // not name m.model.json.
        Assert.Equal("x.motion.json", e.File);
    }

    [Fact]
    public void ATextureWhoseHeaderClaimsTooLargeAPictureIsRefusedBeforeItIsDecoded()
    {
        using var world = new CharacterWorld();
        // One pixel over the limit on one side is enough, however small the picture is in all. The
        // message blames the model file and its textures entry, because that is where the picture
        // is named.
        var files = new Dictionary<string, byte[]> { ["t.png"] = Files.Png(4097, 1, new Color32(0, 0, 0, 255)) };
        var e = Assert.Throws<CharacterDataException>(() => ModelData.Load(new ModelFiles("m.model.json", Files.Utf8(Model()), files)));
        Assert.Equal("m.model.json: textures[0]: \"t.png\" is 4097x1; each side may be at most 4096", e.Message);
    }

    [Fact]
    public void AFileThatIsNoImageIsRefusedWithItsName()
    {
        using var world = new CharacterWorld();
        // The name ends in .png but the bytes are plain text, so the decision rests on the content
        // and not on the extension.
        var files = new Dictionary<string, byte[]> { ["t.png"] = Files.Utf8("not a picture") };
        var e = Assert.Throws<CharacterDataException>(() => ModelData.Load(new ModelFiles("m.model.json", Files.Utf8(Model()), files)));
        Assert.Equal("m.model.json: textures[0]: \"t.png\" is not a PNG or JPG image", e.Message);
    }

    [Fact]
    public void AFormGridLargerThanAllowedIsRefusedBeforeAnyFormIsRead()
    {
        using var world = new CharacterWorld();
        // The numbers 0 to 99 rise strictly, so the check on key order finds nothing to complain
        // about.
        string keys = string.Join(", ", Enumerable.Range(0, 100));
        // Two parameters with 100 keys each make 100 * 100 = 10000 forms, over the limit of 4096.
        // R is declared as well, so the reference to it is valid. The drawable still lists just
        // two forms; the message about the limit, and not about a wrong number of forms, shows
        // that the size is checked first.
        var model = Model(Drawable.Replace("\"parameters\": [\"P\"], \"values\": [[0, 1]]", $"\"parameters\": [\"P\", \"R\"], \"values\": [[{keys}], [{keys}]]"),
            parameters: """[{"id": "P", "min": 0, "max": 1}, {"id": "R", "min": 0, "max": 1}]""");
        var e = Assert.Throws<CharacterDataException>(() => ModelData.Load(FilesOf(model)));
        Assert.Contains("drawables[0] \"D\".keys.values: makes 10000 forms; at most 4096 are allowed", e.Message);
    }
}
