/*
 * Checks skin parameters, whose "CNF_" keys name a type and an optional field and whose text
 * values are parsed by type. Validate splits the key, fills the typed value and returns null or an
 * error message; the Validated helper wraps that step. The list tests then look parameters up by
 * key, with fallbacks and logged errors, and join validation messages. Asset parameters take a
 * further step: PreBindAssets resolves the reference through a callback, and clones keep the
 * result.
 */
using System.Text.RegularExpressions;
using Quarl;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

public class SkinParamTests
{
    /// <summary>
    /// Returns the parameter even when validation fails, with the message in error; null there
    /// means the value was accepted.
    /// </summary>
    private static ZNASkinParam Validated(string key, string value, out string? error)
    {
        var p = new ZNASkinParam { key = key, value = value };
        error = p.Validate();
        return p;
    }

    /// <summary>
    /// The type is the run of letters after "CNF_", and the field is everything after the next
    /// underscore, with later underscores kept: "name_text" and "icon_". "CNF_Bool" and
    /// "CNF_Number_" both give an empty field, never null.
    /// </summary>
    [Theory]
    [InlineData("CNF_Number_alpha", "0.5", "Number", "alpha")]
    [InlineData("CNF_Color_name_text", "#FF000080", "Color", "name_text")]
    [InlineData("CNF_Bool", "true", "Bool", "")]
    [InlineData("CNF_String_title", "Hi", "String", "title")]
    [InlineData("CNF_Sprite_icon_", "Sprite:a|b", "Sprite", "icon_")]
    [InlineData("CNF_Number_", "2", "Number", "")]
    public void ValidKeysGiveTheirTypeAndFieldNames(string key, string value, string type, string field)
    {
        var p = Validated(key, value, out var error);
        Assert.Null(error);
        Assert.Equal(type, p.typeName);
        Assert.Equal(field, p.fieldName);
    }

    [Fact]
    public void TypedValuesAreParsed()
    {
        Assert.Equal(0.5f, Validated("CNF_Number_alpha", "0.5", out _).numberValue);
        // Bool text is read without regard to case. Colours may be hex or a name; in "#FF000080"
        // the last pair is alpha, 0x80 = 128, hence 128 / 255.
        Assert.True(Validated("CNF_Bool", "TRUE", out _).boolValue);
        var red = Validated("CNF_Color_name_text", "#FF000080", out _).colorValue;
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), red);
        Assert.Equal(new Color(0, 0, 1, 1), Validated("CNF_Color_x", "blue", out _).colorValue);
    }

    [Theory]
    [InlineData("CNF_Bool_x", "yes", "CNF_Bool_x is a Bool but the value yes is invalid")]
    [InlineData("CNF_Number_a", "abc", "CNF_Number_a is a Number but the value abc is invalid")]
    [InlineData("CNF_String_title", "", "CNF_String_title has null value")]
    [InlineData("CNF_Color_c", "#12345", "CNF_Color_c is a Color but the value #12345 is invalid")]
    public void InvalidValuesReportTheKeyAndValueAndResetDerivedValues(string key, string value, string message)
    {
        // The typed fields start with values other than their defaults, so the checks below can
        // tell a reset from a field that was never touched. An empty String value counts as
        // missing, and five hex digits do not form a colour.
        var p = new ZNASkinParam { key = key, value = value, numberValue = 9, boolValue = true, colorValue = Color.White };
        Assert.Equal(message, p.Validate());
        Assert.Equal(0f, p.numberValue);
        Assert.False(p.boolValue);
        Assert.Equal(Color.Clear, p.colorValue);
    }

    /// <summary>
    /// In turn: a digit in the type, no prefix, an empty type, a hyphen in the field, and a
    /// trailing newline. None of these is an error; the key just gets no type and the value is
    /// taken as an asset reference.
    /// </summary>
    [Theory]
    [InlineData("CNF_Color2_x")]
    [InlineData("Number_alpha")]
    [InlineData("CNF__x")]
    [InlineData("CNF_Number_a-b")]
    [InlineData("CNF_Number_alpha\n")]
    public void KeysThatDoNotMatchHaveNoTypeAndCountAsAssets(string key)
    {
        var p = Validated(key, "Sprite:a|b", out var error);
        Assert.Null(error);
        Assert.Null(p.typeName);
        Assert.True(p.IsAsset);
    }

    /// <summary>
    /// An underscore is both the separator and a word character, so a long run of them can be split
    /// in very many ways. The last character of each key makes the match fail, which would force a
    /// backtracking engine to try them all.
    /// </summary>
    public static TheoryData<string> HostileKeys => new()
    {
        "CNF_a" + new string('_', 40) + "!",
        "CNF_Number" + string.Concat(Enumerable.Repeat("_a", 30)) + "-",
        "CNF_" + new string('A', 60) + "_" + new string('_', 60) + "\u2603",
    };

    // The key test must agree with the pattern it replaces; a non-backtracking engine checks that
    // safely even on the inputs that made the old pattern explode.
    [Theory]
    [MemberData(nameof(HostileKeys))]
    [InlineData("CNF_Number_alpha")]
    [InlineData("CNF_Color_name_text")]
    [InlineData("CNF_Bool")]
    [InlineData("CNF_Str_é_ü")]
    [InlineData("CNF_X_a b")]
    public void KeyMatcherAgreesWithTheReferencePatternOnHostileInput(string key)
    {
        // \z matches only at the very end, whereas $ would also accept a key with a trailing
        // newline.
        var reference = new Regex(@"^CNF_([a-zA-Z]+)(?:_(\w*))*\z", RegexOptions.NonBacktracking);
        var m = reference.Match(key);
        var matched = ZNASkinParam.AnalyzeParamKey(key, out var type, out var field);
        Assert.Equal(m.Success, matched);
        // For a key that does not match, only the return value is compared; type and field are
        // left unchecked.
        if (!m.Success) return;
        Assert.Equal(m.Groups[1].Value, type);
        // The 4 is the length of "CNF_". For "CNF_Color_name_text" the slice starts at 9 and gives
        // "_name_text", and dropping the first underscore leaves "name_text".
        var afterType = key[(4 + type!.Length)..];
        Assert.Equal(afterType.Length == 0 ? "" : afterType[1..], field);
    }

    [Fact]
    public void LookupsLogWithTheTypeNameTagAndFallBack()
    {
        using var log = LogCapture.Start();
        var set = new ZNASkinParams
        {
            skinParams = [Validated("CNF_Bool_on", "true", out _), null, Validated("CNF_Number_a", "3", out _), Validated("CNF_Number_a", "4", out _)],
        };
        Assert.Equal(7f, set.GetNumber("CNF_Bool_on", 7f));
        Assert.Equal(3f, set.GetNumber("CNF_Number_a", 0f));
        Assert.True(set.GetBool("CNF_Missing", true));
        Assert.Null(set.GetAsset("CNF_Number_a"));
        // A partial lookup finds the first entry whose key contains the text, here position 2.
        Assert.Same(set.skinParams[2], set.TryGetPartialMatchedParam("Number"));
        Assert.False(set.Contains(""));
        // Exactly three lines in call order: the wrong type, the missing key and the non-asset.
        // The successful lookups, the partial match and Contains add none.
        Assert.Equal(
            [
                "[ZNASkinParams] skinParam with key CNF_Bool_on is not a number",
                "[ZNASkinParams] No skinParam with key CNF_Missing is found.",
                "[ZNASkinParams] skinParam with key CNF_Number_a is not an asset",
            ],
            log.Errors);
    }

    [Fact]
    public void ListValidationJoinsTheMessagesOfInvalidEntries()
    {
        var set = new ZNASkinParams
        {
            skinParams =
            [
                new ZNASkinParam { key = "CNF_Bool_a", value = "no" },
                new ZNASkinParam { key = "CNF_Number_b", value = "1" },
                new ZNASkinParam { key = "CNF_String_c", value = "" },
            ],
        };
        // Messages keep list order and are joined by a newline; the valid entry between them
        // leaves no blank line.
        Assert.Equal("CNF_Bool_a is a Bool but the value no is invalid\nCNF_String_c has null value", set.Validate());
    }

    [Fact]
    public void AssetValuesBindTheReferenceBeforeTheNoteAndClonesShareTheBinding()
    {
        var asset = new TestAssets.Picture();
        var asked = new List<string>();
        var p = Validated("CNF_Sprite_icon", "Sprite:ui|icon#_L@note for the artist", out _);
        // The callback records what it is asked for. The note from "@" on is cut off first, while
        // the "#_L" variant stays part of the reference, and one request is made.
        p.PreBindAssets(info => { asked.Add(info); return asset; });
        Assert.Equal(["Sprite:ui|icon#_L"], asked);
        Assert.Same(asset, p.assetValue);

        var set = new ZNASkinParams { skinParams = [p, null, Validated("CNF_Color_c", "#00FF00", out _)] };
        // The copy has its own parameter objects but shares the bound asset, so it needs no second
        // PreBindAssets. The parsed colour comes along too, and a null entry keeps its place.
        var copy = set.Clone();
        Assert.Null(copy.skinParams![1]);
        Assert.Same(asset, copy.skinParams[0]!.assetValue);
        Assert.Equal(new Color(0, 1, 0, 1), copy.skinParams[2]!.colorValue);
        Assert.NotSame(set.skinParams[0], copy.skinParams[0]);
        Assert.Same(asset, copy.GetAsset("CNF_Sprite_icon"));
    }
}
