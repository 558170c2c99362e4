/*
 * Feeds the same bytes to ScanScriptDocument and ReadExactScriptDocument and compares what comes
 * back. ReadBoth is the shared path: it runs both readers and serializes each result to JSON text,
 * so two scripts agree when their texts are equal, and null means that a reader returned no
 * script. The inputs widen from test to test: stored files, a table of hand-written documents,
 * deep nesting, and seeded random damage to a sample.
 */
using System.Text;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

/// <summary>
/// The scan that reads plain JSON scripts must read each document it does not give up exactly as the
/// general reader does, and give up every document that the general reader rejects.
/// </summary>
public class ScriptScanTests
{
    /// <summary>
    /// Null stays null, so a reader that returned nothing can't be confused with one whose script
    /// serializes to some text. Differences show only in what SerializeToUtf8 writes.
    /// </summary>
    private static string? Written(ZNAScript? s) => s is null ? null : Encoding.UTF8.GetString(s.SerializeToUtf8());

    // What the scan gives (null where it gives up), beside what the general reader gives.
    private static (string? Scanned, string? Exact) ReadBoth(byte[] doc)
    {
        using var log = LogCapture.Start();
        // Both readers get the same array, one after the other, so the comparison relies on the
        // first leaving the bytes as they were.
        return (Written(ScriptJsonReader.ScanScriptDocument(doc)), Written(ScriptJsonReader.ReadExactScriptDocument(doc)));
    }

    /// <summary>
    /// Subfolders are not searched, and a missing folder throws instead of quietly shrinking the
    /// set.
    /// </summary>
    private static IEnumerable<string> StoredScripts() =>
        Directory.GetFiles(Path.Combine(TestAssets.RepoRoot, "tests", "Vuvuzod.Tests", "scenario", "script", "samples"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(TestAssets.RepoRoot, "content", "scenario"), "*.json"));

    [Fact]
    public void EveryStoredScriptIsScannedAndReadAsTheGeneralReaderReadsIt()
    {
        foreach (var path in StoredScripts())
        {
            var bytes = File.ReadAllBytes(path);
            var (scanned, exact) = ReadBoth(bytes);
            // Must come before the comparison: two nulls would be equal and pass.
            Assert.NotNull(exact);
            Assert.True(scanned == exact, Path.GetFileName(path) + " scans differently");
            // The serialized text goes through the scan once more and must come out unchanged, so
            // the scan also has to accept the serializer's own layout.
            var rewritten = Encoding.UTF8.GetBytes(exact);
            Assert.Equal(exact, ReadBoth(rewritten).Scanned);
        }
    }

    // "~" stands for a byte that is no UTF-8 (0xFF).
    [Theory]
    [InlineData("""{"name":"a\"b\\c\/d\b\f\n\r\t\u00e9\uD83D\uDE00 \u6E21"}""", true)]
    [InlineData("""{"name":"渡船在黎明出发","desc":"é"}""", true)]
    [InlineData("""{"\u0069d":5,"n\u0061me":"x"}""", true)]
    [InlineData(" \t\r\n{ \"id\" : 1 ,\n\"name\"\t:\r\"x\" }\n", true)]
    [InlineData("""{"id":7} trailing words that are never read""", true)]
    [InlineData("\uFEFF{\"id\":7}", true)]
    [InlineData("""{"x":{"y":[1,{"z":null},"q",true,false,-2.5e+3]},"id":3,"sections":[null,1,{"id":4},"s"]}""", true)]
    [InlineData("""{"id":-0,"lastSectionID":-2147483648,"type":2147483648,"serialization":4294967295}""", true)]
    [InlineData("""{"id":1e2,"lastSectionID":123456789012,"serialization":-1,"linkedScriptIDs":[1,2.5]}""", true)]
    [InlineData("""{"sections":[{"transitionSpeed":1.5e-3,"autoLastingTime":1E400,"sentenceFadeInSpeed":0.30000001192092896,"speakerColor":{"r":-1,"g":1e-50}}]}""", true)]
    [InlineData("""{"sections":[{"type":"\u0042ranches","uiStyleOption":"ForceDisplay, FastforwardExit","muteBgm":true,"hideBackground":false}]}""", true)]
    [InlineData("""{"name":"\uD83D"}""", false)]
    [InlineData("""{"name":"\uDE00\uD83D"}""", false)]
    [InlineData("""{"name":"\x"}""", false)]
    [InlineData("""{"name":"\u12G4"}""", false)]
    [InlineData("{\"name\":\"a\u0001b\"}", false)]
    [InlineData("""{"name":"a~b"}""", false)]
    [InlineData("""{"unknown":"~"}""", false)]
    [InlineData("""{"id":1 /* note */}""", false)]
    [InlineData("""{"id":1, // note""" + "\n}", false)]
    [InlineData("""{"id":1,}""", false)]
    [InlineData("""{"conditions":["a",]}""", false)]
    [InlineData("""{"id":01}""", false)]
    [InlineData("""{"id":1.}""", false)]
    [InlineData("""{"id":-}""", false)]
    [InlineData("""{"id":.5}""", false)]
    [InlineData("""{"id":1e}""", false)]
    [InlineData("""{"id":+1}""", false)]
    [InlineData("""{"sections":[}""", false)]
    [InlineData("""{"conditions":["a"}""", false)]
    [InlineData("""{"x":{"y":1]}""", false)]
    [InlineData("""{"sections":[{"muteBgm":tru}]}""", false)]
    [InlineData("""{"sections":[{"muteBgm":truex}]}""", false)]
    [InlineData("""{"id":1 "name":"x"}""", false)]
    [InlineData("""{"id" 1}""", false)]
    [InlineData("""{id:1}""", false)]
    [InlineData("""{'id':1}""", false)]
    [InlineData("""{"id":1}}""", true)]
    [InlineData("""{"id":1""", false)]
    [InlineData("""{"name":"x""", false)]
    [InlineData("""[{"id":1}]""", false)]
    [InlineData("", false)]
    public void AScanGivesWhatTheGeneralReaderGivesOrGivesUp(string json, bool scans)
    {
        // The swap happens after encoding because no string encodes to 0xFF in UTF-8. It hits
        // tildes only, since 0x7E never occurs inside a multi-byte sequence.
        var (scanned, exact) = ReadBoth(Encoding.UTF8.GetBytes(json).Select(b => b == (byte)'~' ? (byte)0xFF : b).ToArray());
        // A false row only requires the scan to give up; the general reader's answer is not
        // asserted for it.
        Assert.Equal(scans, scanned is not null);
        if (scans) Assert.Equal(exact, scanned);
    }

    /// <summary>
    /// The enclosing object adds a level, so 63, 64 and 65 open 64, 65 and 66 containers, just
    /// around the 64 bits of a word, and 200 goes far past them.
    /// </summary>
    [Theory]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(200)]
    public void ContainersNestedDeeperThanAWordAreMatchedByKind(int depth)
    {
        // Every third container is an object and the rest are arrays: depth 4 opens {"k":[[{"k":
        // and closes with }]]}.
        var open = string.Concat(Enumerable.Range(0, depth).Select(i => i % 3 == 0 ? "{\"k\":" : "["));
        var close = string.Concat(Enumerable.Range(0, depth).Reverse().Select(i => i % 3 == 0 ? "}" : "]"));
        var (scanned, exact) = ReadBoth(Encoding.UTF8.GetBytes("{\"x\":" + open + "1" + close + ",\"id\":4}"));
        Assert.Equal(exact, scanned);
        // Finding the id shows that reading went on correctly after the nested value; it also
        // rules out that both results were null.
        Assert.Contains("\"id\":4", scanned);
        // The same with the innermost two containers closed by each other's brackets.
        var swapped = close.Length >= 2 && close[0] != close[1] ? string.Concat(close[1], close[0], close[2..]) : close[..^1] + "]";
        // At depth 63 the innermost two are both arrays, so swapping would change nothing; there
        // the last bracket, which closes the outermost generated container, becomes the wrong kind
        // instead. Depths 64, 65 and 200 take the swap.
        var broken = ReadBoth(Encoding.UTF8.GetBytes("{\"x\":" + open + "1" + swapped + ",\"id\":4}"));
        Assert.Null(broken.Exact);
        Assert.Null(broken.Scanned);
    }

    [Fact]
    public void BrokenCopiesOfTheSampleScanAsTheGeneralReaderReadsThemOrAreGivenUp()
    {
        var doc = File.ReadAllBytes(TestAssets.SamplePath(1002));
        // A fixed seed repeats the same damage on each run, so the variant number in a failure
        // message can be found again.
        var rng = new Random(1002);
        byte[] bytes = [.. "\"\\,:{}[]0-.e+ntfu /*x\n"u8, 0x80, 0xC3, 0xFF, 0];
        string[] inserts = [" ", "/*c*/", ",", "\"k\":1,", "null", "\\u0041", "\"", "1e5", "-0", "[]", "{}", "\r\n\t"];
        for (var k = 0; k < 600; k++)
        {
            byte[] variant;
            // Next excludes its upper bound, so the cut always loses at least one byte and may
            // leave none.
            if (k % 3 == 0) variant = doc[..rng.Next(doc.Length)];
            else if (k % 3 == 1)
            {
                // Cloned because doc is the source of the later variants too.
                variant = (byte[])doc.Clone();
                variant[rng.Next(variant.Length)] = bytes[rng.Next(bytes.Length)];
            }
            else
            {
                var at = rng.Next(doc.Length);
                variant = [.. doc[..at], .. Encoding.UTF8.GetBytes(inserts[rng.Next(inserts.Length)]), .. doc[at..]];
            }
            var (scanned, exact) = ReadBoth(variant);
            // Giving up is accepted for any variant. A scan that succeeds where the general reader
            // returns null fails here, as text never equals null.
            if (scanned is not null) Assert.True(scanned == exact, $"variant {k} scans differently");
        }
    }
}
