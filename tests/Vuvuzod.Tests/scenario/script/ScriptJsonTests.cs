/*
 * Exercises reading, writing, validating and walking ZNAScript documents. Most tests put a small
 * JSON text through Read, which insists on a script, or through Section, which wraps one section
 * in a script, and then check fields or write the script back and read it again. Tests of broken
 * input call the deserializers directly, because null is the result they expect. Where errors
 * matter, LogCapture is started before the call under test and its list is compared afterwards.
 * Two sample scripts on disk serve as the complete example of the format, and SampleUsage checks
 * that they really cover it.
 */
using System.Text;
using System.Text.Json;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

public class ScriptJsonTests
{
    /// <summary>
    /// Used both as theory data and in a plain loop: the round trip runs once per id, while the
    /// coverage test adds both samples together.
    /// </summary>
    public static TheoryData<int> SampleIds => new() { 1001, 1002 };

    /// <summary>
    /// Fails the test right here when no script comes back, so callers can use the result without a
    /// null check.
    /// </summary>
    private static ZNAScript Read(string json)
    {
        var s = ZNAScript.DeserializeFromText(json);
        Assert.NotNull(s);
        return s;
    }

    /// <summary>
    /// Joins plain text, so {"id": 5} becomes {"sections": [{"id": 5}]}. The caller must pass one
    /// complete object with its own braces.
    /// </summary>
    private static ZNAScriptSection Section(string sectionJson) => Read("""{"sections": [""" + sectionJson + "]}").sections![0]!;

    /// <summary>
    /// Two comparisons are needed. Equal bytes from the first and second write show that writing is
    /// stable, but a field dropped on the first read would pass that, so the result is also
    /// compared with the sample itself. Validate can change fields, so the samples must already
    /// hold values that it leaves alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(SampleIds))]
    public void TheSampleRoundTripsThroughReadValidateWriteRead(int id)
    {
        using var log = LogCapture.Start();
        var bytes = File.ReadAllBytes(TestAssets.SamplePath(id));
        var first = ZNAScript.DeserializeFromBytes(bytes)!;
        first.Validate(null);
        var written = first.SerializeToUtf8();
        var second = ZNAScript.DeserializeFromBytes(written)!;
        second.Validate(null);

        Assert.Equal(written, second.SerializeToUtf8());
        using var original = JsonDocument.Parse(bytes);
        using var rewritten = JsonDocument.Parse(written);
        // Compares structure, so whitespace and the order of keys within an object do not matter.
        Assert.True(JsonElement.DeepEquals(original.RootElement, rewritten.RootElement), "the written script differs from the sample");
        // The sample's one unrecognised mark is reported each time it is validated; nothing else is.
        Assert.All(log.Errors, e => Assert.Equal("[ZNASentenceSection] Unrecognize mark [[wave:hand]]", e));
    }

    /// <summary>
    /// Keeps the round trip meaningful: a key or enumeration name missing from the samples would go
    /// untested there. Adding a member to one of the enumerations below fails this test until a
    /// sample uses it.
    /// </summary>
    [Fact]
    public void TheSampleUsesEveryFieldOfTheFormat()
    {
        // One collector takes both samples, so a key that is null in one may get its value from
        // the other.
        var usage = new SampleUsage();
        foreach (var id in SampleIds)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(TestAssets.SamplePath(id)));
            usage.Walk("script", doc.RootElement);
        }

        foreach (var (kind, keys) in usage.KeysByKind)
            foreach (var (key, nonNull) in keys)
                Assert.True(nonNull, $"{kind}.{key} is never given a value in the sample");
        // The 14 kinds are the distinct values in the Children table, script included. A kind that
        // no sample contains leaves the count short, and a new kind in the table means raising it.
        Assert.Equal(14, usage.KeysByKind.Count);
        foreach (var name in Enum.GetNames<ZNAActionParams.ActionType>()) Assert.Contains(name, usage.Values["action.action"]);
        foreach (var name in Enum.GetNames<ZNAStanding.EnterStyle>()) Assert.Contains(name, usage.Values["standing.enterStyle"]);
        foreach (var name in Enum.GetNames<ZNAStanding.ExitStyle>()) Assert.Contains(name, usage.Values["standing.exitStyle"]);
        foreach (var name in Enum.GetNames<ZNAStanding.StandingType>()) Assert.Contains(name, usage.Values["standing.type"]);
        foreach (var name in Enum.GetNames<ZNASentence.Mark>()) Assert.Contains(name, usage.Values["run.mark"]);
        foreach (var name in Enum.GetNames<ZNASentenceSection.FontStyle>()) Assert.Contains(name, usage.Values["run.fontStyle"]);
        foreach (var name in Enum.GetNames<ZNABranchRoot.BranchType>()) Assert.Contains(name, usage.Values["branchRoot.type"]);
        foreach (var name in Enum.GetNames<ZNAScriptSection.SecType>()) Assert.Contains(name, usage.Values["section.type"]);
        foreach (var type in new[] { "Number", "Bool", "Color", "String", "Sprite", "AudioClip" })
            Assert.Contains(usage.Values["skinParam.key"], k => k.StartsWith("CNF_" + type + "_", StringComparison.Ordinal));
        Assert.Contains(usage.Values["standing.assetVarient"], v => v != "_L");
        Assert.Contains(usage.Values["standing.assetVarient"], v => v == "_L");
        // A comma shows that at least one section combines several flags.
        Assert.Contains(usage.Values["section.uiStyleOption"], v => v.Contains(','));
        // A script id of -1 with a real section id is a link inside the same script; the next
        // assertion wants a link to another script.
        Assert.Contains(usage.Links, l => l.ScriptId == -1 && l.SectionId != -1);
        Assert.Contains(usage.Links, l => l.ScriptId > 0);
        Assert.Contains("directLinks", usage.NonEmptyArrays);
        Assert.Contains("embeddedScript", usage.NonNullObjects);
        foreach (var record in new[] { "transitionAudioClip", "bgmAudioClip", "cvAudioClip", "seAudioClip", "loopSEAudioClip", "protagonistStanding" })
            Assert.Contains(record, usage.NonNullObjects);
    }

    /// <summary>Walks a script document by the format's own shape, noting which keys carry values.</summary>
    private sealed class SampleUsage
    {
        /// <summary>
        /// The flag for a key turns true once any object of that kind gives it a value other than
        /// null.
        /// </summary>
        public Dictionary<string, Dictionary<string, bool>> KeysByKind { get; } = [];
        /// <summary>
        /// Keyed by kind and key joined with a dot, such as "standing.type". Numbers and booleans
        /// are stored as text beside the strings.
        /// </summary>
        public Dictionary<string, HashSet<string>> Values { get; } = [];
        public List<(int ScriptId, int SectionId)> Links { get; } = [];
        /// <summary>
        /// This set and the next hold bare key names without the kind, so "sections" of a script
        /// and "sections" of a sentence are one entry.
        /// </summary>
        public HashSet<string> NonNullObjects { get; } = [];
        public HashSet<string> NonEmptyArrays { get; } = [];

        /// <summary>
        /// Gives the kind of object found under a key of a parent kind, whether the key holds a
        /// single object or an array of them. Keys not listed are noted as having a value but not
        /// entered, so the parts of a position or colour are not checked. A new nested record needs
        /// an entry here or its keys go unseen.
        /// </summary>
        private static readonly Dictionary<(string Kind, string Key), string> Children = new()
        {
            [("script", "sections")] = "section", [("script", "directLinks")] = "link",
            [("section", "transitionAudioClip")] = "audio", [("section", "bgmAudioClip")] = "audio", [("section", "cvAudioClip")] = "audio",
            [("section", "seAudioClip")] = "audio", [("section", "loopSEAudioClip")] = "audio",
            [("section", "sentence")] = "sentence", [("section", "branchRoot")] = "branchRoot", [("section", "standings")] = "standing",
            [("section", "protagonistStanding")] = "standing", [("section", "stageActionParams")] = "action",
            [("section", "uiActionParams")] = "action", [("section", "protagonistFrameActionParams")] = "action",
            [("section", "next")] = "link", [("section", "skinParams")] = "skinParams",
            [("sentence", "sections")] = "run", [("branchRoot", "branches")] = "branch",
            [("branch", "branchContent")] = "sentence", [("branch", "embeddedScript")] = "script", [("branch", "branchLink")] = "link",
            [("skinParams", "skinParams")] = "skinParam", [("standing", "live2DMotionInfos")] = "motion",
            [("standing", "initalTransformSnapshot")] = "snapshot",
        };

        /// <summary>
        /// Calls itself for each nested object. Repeated visits to the same kind add to the same
        /// entries, so results build up over sections, embedded scripts and samples.
        /// </summary>
        public void Walk(string kind, JsonElement obj)
        {
            var keys = KeysByKind.TryGetValue(kind, out var k) ? k : KeysByKind[kind] = [];
            foreach (var p in obj.EnumerateObject())
            {
                var hasValue = p.Value.ValueKind != JsonValueKind.Null;
                // The old flag is kept by the "or", so a later null does not undo an earlier
                // value.
                keys[p.Name] = keys.GetValueOrDefault(p.Name) || hasValue;
                if (p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
                {
                    var set = Values.TryGetValue(kind + "." + p.Name, out var v) ? v : Values[kind + "." + p.Name] = [];
                    set.Add(p.Value.ToString());
                }
                if (!Children.TryGetValue((kind, p.Name), out var child)) continue;
                if (p.Value.ValueKind == JsonValueKind.Object)
                {
                    NonNullObjects.Add(p.Name);
                    Walk(child, p.Value);
                }
                else if (p.Value.ValueKind == JsonValueKind.Array)
                {
                    if (p.Value.GetArrayLength() > 0) NonEmptyArrays.Add(p.Name);
                    // Null entries are legal in these arrays and have no keys to note, so they are
                    // passed over.
                    foreach (var item in p.Value.EnumerateArray())
                        if (item.ValueKind == JsonValueKind.Object) Walk(child, item);
                }
            }
            // GetProperty throws when a key is absent, so each link in the samples has to spell
            // out both ids.
            if (kind == "link") Links.Add((obj.GetProperty("scriptID").GetInt32(), obj.GetProperty("sectionID").GetInt32()));
        }
    }

    /// <summary>
    /// Two kinds of failure are told apart: well-formed JSON whose root is not an object, where the
    /// message names the token found, and text that does not parse. Only the start of the message
    /// is compared, since the rest can carry parser detail.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "[ZNAScript] Script root is not a JSON object but StartArray")]
    [InlineData("42", "[ZNAScript] Script root is not a JSON object but Number")]
    [InlineData("""{"id": 1, "sections": [{"id": 2""", "[ZNAScript] Can not parse script JSON:")]
    [InlineData("""{"id": 1,, "name": "x"}""", "[ZNAScript] Can not parse script JSON:")]
    [InlineData("""{"id": tru}""", "[ZNAScript] Can not parse script JSON:")]
    public void TextThatIsNoScriptGivesNoScriptAndATaggedError(string json, string logPrefix)
    {
        using var log = LogCapture.Start();
        Assert.Null(ZNAScript.DeserializeFromText(json));
        // Assert.Single also requires that one bad text logs exactly one error.
        Assert.StartsWith(logPrefix, Assert.Single(log.Errors));
    }

    [Fact]
    public void DeepNestingIsReadAndBrokenEncodingNeverThrowsOutOfTheReader()
    {
        using var log = LogCapture.Start();
        // The format sets no depth limit: a deep value under an unknown key is skipped, the rest is read.
        var deep = """{"x": """ + new string('[', 100_000) + new string(']', 100_000) + """, "id": 4}""";
        Assert.Equal(4, ZNAScript.DeserializeFromText(deep)!.id);
        // One closing bracket is missing, 4999 for 5000, so the final brace meets an array that is
        // still open.
        Assert.Null(ZNAScript.DeserializeFromText("""{"x": """ + new string('[', 5000) + new string(']', 4999) + "}"));
        // The bytes 0xFF and 0xFE never occur in valid UTF-8. The reader must answer null here
        // instead of letting an exception out.
        Assert.Null(ZNAScript.DeserializeFromBytes([.. "{\"name\": \""u8, 0xFF, 0xFE, .. "\"}"u8]));
        Assert.Null(ZNAScript.DeserializeFromText(""));
        Assert.Null(ZNAScript.DeserializeFromBytes(Array.Empty<byte>()));
        // Four reads above give null, yet the whole test logs just two errors.
        Assert.Equal(2, log.Errors.Count);
    }

    // A script whose one section is a branch menu whose one branch embeds the next script, levels deep.
    private static string NestedScripts(int levels)
    {
        // Ids run from -1 at the outside to -levels, and the innermost script has id 0. For levels
        // = 2 the chain is -1, -2, 0.
        var sb = new StringBuilder();
        for (int i = 1; i <= levels; i++)
            sb.Append("""{"id": """).Append(-i).Append(""", "sections": [{"id": 1, "type": "Branches", "branchRoot": {"branches": [{"index": 0, "embeddedScript": """);
        sb.Append("""{"id": 0, "name": "innermost"}""");
        // Closes one level from the inside out: branch, branches array, branchRoot, section,
        // sections array, script.
        for (int i = 0; i < levels; i++) sb.Append("}]}}]}");
        return sb.ToString();
    }

    /// <summary>
    /// Follows the first branch of the first section until a link is null, outermost script first.
    /// It is a loop rather than recursion, so 50,000 levels cost no stack. A sections or branches
    /// array that is present but empty would throw at the index.
    /// </summary>
    private static List<ZNAScript> ScriptChain(ZNAScript top)
    {
        var chain = new List<ZNAScript>();
        for (var s = top; s is not null; s = s.sections?[0]?.branchRoot?.branches?[0]?.embeddedScript) chain.Add(s);
        return chain;
    }

    /// <summary>
    /// Reading must not use stack in proportion to the nesting, and 50,000 levels would show it.
    /// Only the read is tested at that depth; validating and writing have a limit, tested further
    /// down.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(50_000)]
    public void EmbeddedScriptsNestedAnyNumberOfLevelsAreReadWhole(int levels)
    {
        var chain = ScriptChain(Read(NestedScripts(levels)));
        // The extra one is the innermost script, which has no sections and is therefore skipped in
        // the last assertion.
        Assert.Equal(levels + 1, chain.Count);
        Assert.Equal(Enumerable.Range(1, levels).Select(i => -i).Append(0), chain.Select(s => s.id));
        Assert.Equal("innermost", chain[^1].name);
        Assert.All(chain.SkipLast(1), s => Assert.Equal(ZNAScriptSection.SecType.Branches, s.sections![0]!.type));
    }

    [Fact]
    public void TwoHundredNestedEmbeddedScriptsSurviveValidateWriteAndRead()
    {
        // 200 levels must fit the normal stack for every walk used here. The two texts are
        // compared at the end, so a loss at any depth shows up.
        var script = Read(NestedScripts(200));
        script.Validate(null);
        var again = Read(script.SerializeToText());
        Assert.Equal(201, ScriptChain(again).Count);
        Assert.Equal(script.SerializeToText(), again.SerializeToText());
    }

    [Fact]
    public void AScriptTooDeepForTheThreadsStackFailsItsWalksWithAnExceptionInsteadOfEndingTheProcess()
    {
        // The read happens on the test's own thread; only the walks run on the small stack.
        var script = Read(NestedScripts(20_000));
        var failures = new List<Type>();
        // A thread of its own is the way to fix the stack size, here 256 KB, so the outcome does
        // not depend on the test runner's stack.
        var walker = new Thread(() =>
        {
            // No section has id 99, so that search cannot stop early and must go down the whole
            // chain like the others.
            foreach (var walk in new Action[] { () => script.Validate(null), () => script.SerializeToText(), () => script.GetAllSections(), () => script.GetSectionByID(99), script.Cleanup })
            {
                // Only this exception type is caught. A real stack overflow cannot be caught in
                // .NET and would end the test process, which is what the walks must prevent by
                // checking the stack in time.
                try { walk(); }
                catch (InsufficientExecutionStackException e) { failures.Add(e.GetType()); }
            }
        }, 256 * 1024);
        walker.Start();
        // The list is read only after the thread has ended, so it needs no lock.
        walker.Join();
        // One entry per walk: a walk that returned normally would leave the count below five.
        Assert.Equal(5, failures.Count);
    }

    [Fact]
    public void NumbersAreReadAsTheGeneralParserReadsThem()
    {
        // Short decimals take a quick path; its results must be the correctly rounded ones.
        var rng = new Random(77);
        // Picked edge cases: negative zero, exponents, many digits, and 16777217, which is 2^24 +
        // 1 and the first whole number a float cannot hold. The fixed seed above makes the random
        // ones the same on each run.
        var texts = new List<string> { "0", "-0", "1", "0.1", "0.3", "16777216", "16777217", "-16777215.5", "0.0000000001", "1.00000000001", "3.4028235e38", "1e-7", "2.5E3", "123456789012" };
        for (int i = 0; i < 4000; i++)
        {
            int fraction = rng.Next(0, 12);
            // The upper bound is itself a random power of two from 2 to 2^25, so short and long
            // numbers both turn up often.
            string digits = rng.Next(0, 1 << rng.Next(1, 26)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Places the decimal point so that the given number of digits follow it: 1234 with 2
            // becomes "12.34", and 7 with 3 is padded to "0.007".
            string text = fraction == 0 ? digits : (digits.Length > fraction ? digits.Insert(digits.Length - fraction, ".") : "0." + digits.PadLeft(fraction, '0'));
            texts.Add(rng.Next(2) == 0 ? text : "-" + text);
        }
        foreach (var text in texts)
        {
            var s = Section("""{"transitionSpeed": """ + text + "}");
            var expected = float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
            // Bits are compared instead of values, so 0 and -0 count as different and an error in
            // the last binary digit is caught.
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(s.transitionSpeed), text + ": " + s.transitionSpeed);
        }
    }

    [Fact]
    public void RepeatedAndNearlyEqualStringsAreReadAsTheyStand()
    {
        // Short values are shared through a table of strings: values that differ only in their last
        // character, that are not ASCII, escaped or empty must each still read as written, however
        // often the table's slots are reused.
        var values = new List<string>();
        // The long common start and the differing tail make these values easy to confuse if only
        // part of a string, or only its hash, were compared.
        for (int i = 0; i < 3000; i++) values.Add("characters/mara|pose_" + i);
        // The values as they stand in the JSON text, escapes included.
        values.AddRange(["", "a", "ab", "abc", "abcd", @"Caf\u00e9", "Café", "日本", "ü", @"x\ny", @"\""q\""", @"\u0041BC", "characters/mara|pose_1", "characters/mara|pose_2"]);
        // This pair differs only in length, 48 and 49 characters.
        values.Add(new string('z', 48));
        values.Add(new string('z', 49));
        var json = new StringBuilder("""{"sections": [""");
        // Each value goes in raw, escapes included, and twice per section, so the second read of
        // it follows straight after the first.
        foreach (var v in values) json.Append("{\"speaker\": \"").Append(v).Append("\", \"theme\": \"").Append(v).Append("\"},");
        // Drops the comma that the loop leaves after the last section.
        json.Length--;
        json.Append("]}");
        var script = Read(json.ToString());
        for (int i = 0; i < values.Count; i++)
        {
            // The list holds JSON source text, so the library's own parser provides the expected
            // string with its escapes resolved.
            var expected = JsonSerializer.Deserialize<string>("\"" + values[i] + "\"");
            Assert.Equal((expected, expected), (script.sections![i]!.speaker, script.sections[i]!.theme));
        }
    }

    /// <summary>
    /// With a count of 5 the entry at index 2 is null; with 13 those at 2, 5, 8 and 11 are. A count
    /// of 0 must give an array of length 0 and not null.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(13)]
    public void ArraysKeepTheirLengthOrderAndNullEntries(int count)
    {
        var runs = string.Join(",", Enumerable.Range(0, count).Select(i => i % 3 == 2 ? "null" : $$"""{"index": {{i}}, "content": "r{{i}}"}"""));
        var names = string.Join(",", Enumerable.Range(0, count).Select(i => i % 3 == 2 ? "null" : $"\"c{i}\""));
        var ids = string.Join(",", Enumerable.Range(0, count));
        // With three dollar signs only triple braces insert a value, so the single and double
        // braces of the JSON stand as they are.
        var script = Read($$$"""{"conditions": [{{{names}}}], "linkedScriptIDs": [{{{ids}}}], "sections": [{"sentence": {"sections": [{{{runs}}}]}}]}""");
        var read = script.sections![0]!.sentence!.sections!;
        Assert.Equal(count, read.Length);
        Assert.Equal(count, script.conditions!.Length);
        Assert.Equal(Enumerable.Range(0, count), script.linkedScriptIDs!);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i % 3 == 2 ? null : "r" + i, read[i]?.content);
            Assert.Equal(i % 3 == 2 ? null : "c" + i, script.conditions[i]);
        }
    }

    /// <summary>
    /// A name counts only when it matches in full and in case: "Bol", "Bolds" and "bold" all leave
    /// the field as it was. An escaped letter is resolved before the match, and the number 1
    /// selects Bold.
    /// </summary>
    [Theory]
    [InlineData("\"Bold\"", ZNASentenceSection.FontStyle.Bold)]
    [InlineData("\"\\u0042old\"", ZNASentenceSection.FontStyle.Bold)]
    [InlineData("\"BoldAndItalic\"", ZNASentenceSection.FontStyle.BoldAndItalic)]
    [InlineData("\"Bol\"", ZNASentenceSection.FontStyle.Italic)]
    [InlineData("\"Bolds\"", ZNASentenceSection.FontStyle.Italic)]
    [InlineData("\"bold\"", ZNASentenceSection.FontStyle.Italic)]
    [InlineData("\"\"", ZNASentenceSection.FontStyle.Italic)]
    [InlineData("1", ZNASentenceSection.FontStyle.Bold)]
    public void EnumerationNamesMatchWholeAndExactly(string value, ZNASentenceSection.FontStyle expected)
    {
        // The run starts out Italic, so a name that names no member shows as Italic left alone.
        var s = Section($$$"""{"sentence": {"sections": [{"fontStyle": "Italic", "fontStyle": {{{value}}}}]}}""");
        // The fontStyle key stands twice in the object. The second occurrence is applied on top of
        // the first, which is how a refused name can be seen.
        Assert.Equal(expected, s.sentence!.sections![0]!.fontStyle);
    }

    [Fact]
    public void EscapedPropertyNamesAreReadLikePlainOnes()
    {
        var s = Section("""{"\u0069d": 9, "spe\u0061ker": "Ann", "\u0062ranchRoot": {"br\u0061nches": [{"branchName": "b"}]}}""");
        Assert.Equal((9, "Ann", "b"), (s.id, s.speaker, s.branchRoot!.branches![0]!.branchName));
    }

    [Fact]
    public void ValuesOfTheWrongKindLeaveTheirFieldsAndTheRestIsStillRead()
    {
        using var log = LogCapture.Start();
        var script = Read("""
            {"id": "7", "name": 5, "type": 1.5, "sections": 3, "conditions": "c", "linkedScriptIDs": [1, "x"],
             "serialization": -1, "directLinks": {"scriptID": 1}, "version": "1.0.4", "lastSectionID": 12}
            """);
        // Each field keeps its constructor value: a quoted 7 is no id, 1.5 is no whole number, and
        // -1 does not fit the unsigned serialization.
        Assert.Equal((-1, null, 0, 0u), (script.id, script.name, script.type, script.serialization));
        Assert.Null(script.sections);
        Assert.Null(script.conditions);
        // A single bad element, "x", drops the whole array; the valid 1 before it is not kept.
        Assert.Null(script.linkedScriptIDs);
        Assert.Null(script.directLinks);
        // These keys come after all the bad ones, so they show that the reader skips a wrong value
        // whole and finds the next key.
        Assert.Equal(("1.0.4", 12), (script.version, script.lastSectionID));
        Assert.Equal(0, script.TopLevelSectionLength);
        script.Validate(null);
        // Wrong kinds of values are passed over silently, both on reading and in Validate.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void SectionFieldsOfTheWrongKindKeepConstructorValues()
    {
        var s = Section("""
            {"type": "Bogus", "transitionSpeed": "fast", "speakerColor": "red", "hideBackground": 1, "sentence": [],
             "standings": {"x": 1}, "uiStyleOption": "FastforwardEnter,Nope", "next": 5, "stageActionParams": "shake",
             "skinParams": [], "mainSpeakerIndex": 2147483648, "speaker": null, "intro": ["a"], "id": 5}
            """);
        Assert.Equal(ZNAScriptSection.SecType.Normal, s.type);
        Assert.Equal(1f, s.transitionSpeed);
        Assert.Equal(default, s.speakerColor);
        Assert.False(s.hideBackground);
        Assert.Null(s.sentence);
        Assert.Null(s.standings);
        // One unknown name rejects the whole list, so FastforwardEnter is not set on its own.
        Assert.Equal(ZNAScriptSection.UIStyleOption.Default, s.uiStyleOption);
        Assert.Null(s.next);
        // The action parameters are created by the constructor, and the string in the JSON does
        // not replace them with null.
        Assert.NotNull(s.stageActionParams);
        Assert.Null(s.skinParams);
        // 2147483648 is one more than an int can hold, so the default of -1 stays instead of a
        // wrapped number.
        Assert.Equal(-1, s.mainSpeakerIndex);
        // Unlike a value of the wrong kind, an explicit null is taken over by a string field.
        Assert.Null(s.speaker);
        Assert.Equal("", s.intro);
        Assert.Equal(5, s.id);
    }

    /// <summary>
    /// Names are matched by exact case and spelling, and a miss leaves Normal, the constructor's
    /// value. Numbers are taken as the underlying value.
    /// </summary>
    [Theory]
    [InlineData("\"Branches\"", ZNAScriptSection.SecType.Branches)]
    [InlineData("1", ZNAScriptSection.SecType.Branches)]
    [InlineData("3", ZNAScriptSection.SecType.ChapterIntro)]
    [InlineData("\"branches\"", ZNAScriptSection.SecType.Normal)]
    [InlineData("\"Brnaches\"", ZNAScriptSection.SecType.Normal)]
    public void EnumerationsAreReadByNameOrNumber(string value, ZNAScriptSection.SecType expected) =>
        Assert.Equal(expected, Section("""{"type": """ + value + "}").type);

    /// <summary>
    /// The number 5 and the names FastforwardEnter and ForceDisplay give the same set. A space
    /// after the comma is accepted, and the order of the names does not matter.
    /// </summary>
    [Theory]
    [InlineData("\"FastforwardEnter,ForceDisplay\"", ZNAScriptSection.UIStyleOption.FastforwardEnter | ZNAScriptSection.UIStyleOption.ForceDisplay)]
    [InlineData("\"FastforwardExit\"", ZNAScriptSection.UIStyleOption.FastforwardExit)]
    [InlineData("\"\"", ZNAScriptSection.UIStyleOption.Default)]
    [InlineData("5", ZNAScriptSection.UIStyleOption.FastforwardEnter | ZNAScriptSection.UIStyleOption.ForceDisplay)]
    [InlineData("\"ForceDisplay, FastforwardExit\"", ZNAScriptSection.UIStyleOption.ForceDisplay | ZNAScriptSection.UIStyleOption.FastforwardExit)]
    public void FlagSetsAreReadAsCommaJoinedNamesOrNumbers(string value, ZNAScriptSection.UIStyleOption expected)
    {
        var s = Section("""{"uiStyleOption": """ + value + "}");
        Assert.Equal(expected, s.uiStyleOption);
    }

    /// <summary>
    /// 13 mixes the bits of 5, which is FastforwardEnter with ForceDisplay, with bit 8, and
    /// int.MinValue is the sign bit alone. The writer must find a form that loses no bit, whether
    /// or not names cover the value.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void FlagSetsSurviveAWriteAndReadWhateverTheirBits(int bits)
    {
        var s = Section("""{"uiStyleOption": """ + bits.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        var script = new ZNAScript { sections = [s] };
        var again = ZNAScript.DeserializeFromText(script.SerializeToText())!;
        Assert.Equal(bits, (int)again.sections![0]!.uiStyleOption);
    }

    /// <summary>
    /// JSON has no token for NaN or infinity, so writing one as it stands would make the whole
    /// script unreadable.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NumbersThatJsonCannotHoldAreWrittenAsNullAndReadAsTheirDefaults(float value)
    {
        var s = new ZNAScriptSection { transitionSpeed = value, speakerColor = new Quarl.Color(value, 0.5f, 0, 1) };
        var script = new ZNAScript { id = 3, sections = [s] };
        var again = ZNAScript.DeserializeFromText(script.SerializeToText());
        Assert.NotNull(again);
        var read = again.sections![0]!;
        // Only the bad numbers are lost: transitionSpeed returns to 1 and red to 0, while green
        // keeps 0.5 and the id 3.
        Assert.Equal((3, 1f, 0f, 0.5f), (again.id, read.transitionSpeed, read.speakerColor.R, read.speakerColor.G));
    }

    [Fact]
    public void AbsentKeysKeepConstructorValues()
    {
        // The empty objects make the reader create each record without setting anything, so what
        // is checked below are the constructors' values.
        var s = Section("""{"standings": [{}], "bgmAudioClip": {}, "stageActionParams": {}, "protagonistStanding": {"initalTransformSnapshot": {}}}""");
        Assert.Equal((3f, true, true, -1, ""), (s.sentenceFadeInSpeed, s.playSimpleCGEnter, s.playSimpleCGExit, s.mainSpeakerIndex, s.speaker));
        var st = s.standings![0]!;
        Assert.Equal(("_L", 0.3f, 0.3f, 1f), (st.assetVarient, st.enterDuration, st.exitDuration, st.scale));
        // Stays at -1 because nothing has validated the script; Validate is what turns a missing
        // volume into 1.
        Assert.Equal(-1f, s.bgmAudioClip!.volume);
        Assert.Equal((true, 1f, 1f), (s.stageActionParams!.waitActionDone, s.stageActionParams.actionDuration, s.stageActionParams.actionFactor));
        // This key is absent from the JSON altogether, so the record comes from the section's
        // constructor.
        Assert.NotNull(s.uiActionParams);
        Assert.Equal(System.Numerics.Vector3.One, s.protagonistStanding!.initalTransformSnapshot!.scale);
        var branch = Read("""{"sections": [{"branchRoot": {"branches": [{}]}}]}""").sections![0]!.branchRoot!.branches![0]!;
        // A branch owns a link even when the JSON has none, with -1 in both ids to say that it
        // leads nowhere.
        Assert.Equal((-1, -1), (branch.branchLink!.scriptID, branch.branchLink.sectionID));
    }

    /// <summary>
    /// The odd spellings initalTransformSnapshot and assetVarient are the key names of the format.
    /// Correcting them in the reader would make existing scripts lose those values.
    /// </summary>
    [Fact]
    public void TheFormatsOwnSpellingsAreReadAndCorrectedOnesIgnored()
    {
        var st = Section("""
            {"standings": [{"initalTransformSnapshot": {"position": {"x": 1, "y": 2, "z": 3}}, "assetVarient": "_B",
                            "initialTransformSnapshot": {"position": {"x": 9}}, "assetVariant": "_X"},
                           {"initialTransformSnapshot": {}, "assetVariant": "_X"}]}
            """).standings!;
        // The first standing has both spellings, the corrected ones last and with other values, so
        // accepting them would show as 9 or "_X". The second has only the corrected ones and must
        // look untouched.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), st[0]!.initalTransformSnapshot!.position);
        Assert.Equal("_B", st[0]!.assetVarient);
        Assert.Null(st[1]!.initalTransformSnapshot);
        Assert.Equal("_L", st[1]!.assetVarient);
    }

    /// <summary>
    /// Keys starting with a dollar sign get no special treatment: "$id" does not disturb id, and a
    /// section holding "$ref" is still read as an ordinary section with id 2.
    /// </summary>
    [Fact]
    public void ExtraKeysAndReaderTagsAreIgnored()
    {
        var script = Read("""
            {"$id": "1", "$type": "ZNAScript", "future": {"deep": [1, {"x": []}]}, "id": 4,
             "sections": [{"$ref": "9", "colour": "red", "id": 2, "extra": [[1]], "sentence": {"sections": [{"content": "hi", "bold": true}], "other": 1}}]}
            """);
        Assert.Equal(4, script.id);
        Assert.Equal(2, script.sections![0]!.id);
        Assert.Equal("hi", script.sections[0]!.sentence!.sections![0]!.content);
    }

    [Fact]
    public void MissingSectionsAndBadLinksAreReportedAtTheirUse()
    {
        using var log = LogCapture.Start();
        var script = Read("""
            {"id": 6, "sections": [{"id": 1, "type": "Branches"}, {"id": 2, "next": {"sectionID": -1}}, {"id": 3, "next": {"sectionID": 4}},
                                   {"id": 4, "next": {"scriptID": 8}}, null]}
            """);
        script.Validate(null);
        var s = script.sections!;
        // A next link with section id -1 leads nowhere. Section 3 links to section 4 of the same
        // script, which is no jump; section 4 names script 8, which is one.
        Assert.False(s[1]!.DoseLinkToNonEmptyNaturalNext);
        Assert.True(s[2]!.DoseLinkToNonEmptyNaturalNext);
        Assert.False(s[2]!.IsJumpSection);
        Assert.True(s[3]!.IsJumpSection);
        // The order is part of the check: the link error for section 2 comes after the problems of
        // all sections. The 4 in the second message is the index of the null entry, not an id.
        // Section 4 is not reported, although its section id is -1, because it names another
        // script.
        Assert.Equal(
            [
                "[ZNAScriptSection] 6-1 Missing branchRoot",
                "[ZNAScript] Missing section at 4",
                "[ZNAScriptSection] Invalid link! Next section id should not be -1! Section 6-2",
            ],
            log.Errors);
    }

    [Fact]
    public void SkinErrorsAreLoggedWithTheScriptAndSectionIds()
    {
        using var log = LogCapture.Start();
        Read("""{"id": 3, "sections": [{"id": 7, "skinParams": {"skinParams": [{"key": "CNF_Bool_a", "value": "no"}, {"key": "CNF_Number_b"}]}}]}""").Validate(null);
        // Both problems end up in one log entry, joined by a line break in the order of the
        // parameters. The prefix 3-7 is the script id followed by the section id.
        Assert.Equal(["[ZNAScriptSection] 3-7 Skin params error CNF_Bool_a is a Bool but the value no is invalid\nCNF_Number_b has null value"], log.Errors);
    }

    [Fact]
    public void PaddingAfterTheRootObjectIsIgnoredAndReadsDoNotLeakIntoEachOther()
    {
        var small = Encoding.UTF8.GetBytes("""{"id": 1, "name": "small"}""");
        var large = File.ReadAllBytes(TestAssets.SamplePath(1001));
        // Taken before anything larger is read. The big sample follows in between, so leftovers
        // from it in a reused buffer would change the small script's later results.
        var first = ZNAScript.DeserializeFromBytes(small)!.SerializeToText();
        ZNAScript.DeserializeFromBytes(large);
        ZNAScript.DeserializeFromText(Encoding.UTF8.GetString(large));
        Assert.Equal(first, ZNAScript.DeserializeFromBytes(small)!.SerializeToText());
        Assert.Equal(first, ZNAScript.DeserializeFromText(Encoding.UTF8.GetString(small))!.SerializeToText());
        // 700 NUL characters follow the closing brace, as in a buffer longer than its text. NUL is
        // not JSON whitespace, so the reader has to stop at the end of the root object.
        var padded = (Encoding.UTF8.GetString(small) + new string('\0', 700)).ToCharArray();
        Assert.Equal(first, ZNAScript.DeserializeFromChars(padded)!.SerializeToText());
        // Clearing the buffer must not stop later reads from working.
        ZNAScript.ClearDeserializationCharBuffer();
        Assert.Equal(first, ZNAScript.DeserializeFromChars(padded, false, true)!.SerializeToText());
    }

    [Fact]
    public void WorkerThreadsReadScriptsSideBySide()
    {
        var text = File.ReadAllText(TestAssets.SamplePath(1001));
        // Read once on a single thread first, as the result that each parallel read must match.
        var expected = ZNAScript.DeserializeFromText(text)!.SerializeToText();
        var results = new string[64];
        // Each index writes only its own slot, so the array needs no lock. Any buffer or string
        // table shared between reads would show up as a differing text.
        Parallel.For(0, results.Length, i => results[i] = ZNAScript.DeserializeFromText(text, false, true)!.SerializeToText());
        Assert.All(results, r => Assert.Equal(expected, r));
    }

    [Fact]
    public void NumbersWithoutANameAreWrittenBackAsNumbers()
    {
        // The values 9, 8 and 77 must be kept on reading and written back as numbers. Were one
        // refused or lost on the way, the field would fall back to its constructor value and the
        // casts below would not match.
        var s = Read("""{"sections": [{"type": 9, "uiStyleOption": 8, "stageActionParams": {"action": 77}}]}""");
        var again = Read(s.SerializeToText()).sections![0]!;
        Assert.Equal((ZNAScriptSection.SecType)9, again.type);
        Assert.Equal((ZNAScriptSection.UIStyleOption)8, again.uiStyleOption);
        Assert.Equal((ZNAActionParams.ActionType)77, again.stageActionParams!.action);
    }
}
