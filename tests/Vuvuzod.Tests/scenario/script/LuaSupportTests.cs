/*
 * Checks ZNALuaSupport, which fills C# objects from Lua tables by reflection, and the sentence
 * converter it can call for a field. Target offers a field for each supported or refused case, and
 * Unmarked shows the effect of leaving out the class attribute. Table evaluates a Lua constructor
 * into a handle that the test owns and must dispose. The last test counts Lua references to show
 * that nested tables are released too.
 */
#pragma warning disable CS0618 // the reflective filling is deprecated but kept working
using Quarl.Lua;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

public sealed class LuaSupportTests : IDisposable
{
    private readonly LuaState m_lua = new();

    public void Dispose() => m_lua.Dispose();

    public enum Mood { Calm = 0, Angry = 2 }

    [ZNALuaDeserializable]
    public sealed class Inner
    {
        public string? label;
    }

    [ZNALuaDeserializable]
    public sealed class Target
    {
        public int count;
        public float speed;
        public string? title;
        public Mood mood;
        public Mood? maybeMood;
        public int[]? numbers;
        public Inner? inner;
        public Inner[]? inners;
        public string[]? names;
        /// <summary>
        /// The plain Lua string cannot be stored in this field directly; the named converter builds
        /// the ZNASentence from it.
        /// </summary>
        [ZNALuaDeserializableField(ConverterType = typeof(ZNALuaSentenceConverter))]
        public ZNASentence? line;
#pragma warning disable CS0414, CS0169
        /// <summary>
        /// A private field takes part only with the field attribute. Without it, a key of the same
        /// name is reported as having no field and the value 1 stays.
        /// </summary>
        private int hidden = 1;
        [ZNALuaDeserializableField] private int marked = 1;
#pragma warning restore CS0414, CS0169
        public int Hidden => hidden;
        public int Marked => marked;
    }

    /// <summary>
    /// Lacks the class attribute, so filling must leave count at 1 even though the table has a
    /// matching key.
    /// </summary>
    public sealed class Unmarked
    {
        public int count = 1;
    }

    private LuaTable Table(string lua) => m_lua.DoString<LuaTable>("return " + lua);

    [Fact]
    public void FieldsAreFilledByNameWithConversions()
    {
        using var log = LogCapture.Start();
        var target = new Target();
        using var t = Table("""
            { count = 3, speed = 1.5, title = "t", mood = 2, maybeMood = 2, numbers = {1, 2, 3}, inner = { label = "in" },
              inners = { { label = "a" }, 5, { label = "c" } }, names = { "x" }, line = "Hello", hidden = 9, marked = 9, bogus = true }
            """);
        ZNALuaSupport.DeserializeFromLua(target, t);

        // The number 2 becomes Mood.Angry in both the plain and the nullable enum field.
        Assert.Equal((3, 1.5f, "t", Mood.Angry, (Mood?)Mood.Angry), (target.count, target.speed, target.title, target.mood, target.maybeMood));
        Assert.Equal([1, 2, 3], target.numbers!);
        Assert.Equal("in", target.inner!.label);
        // An element that is not a table leaves a null in its own place, so later elements do not
        // shift: the 5 becomes the null between a and c.
        Assert.Equal(["a", null, "c"], target.inners!.Select(i => i?.label));
        // A string array is not filled, and the log check below shows that this passes without an
        // error.
        Assert.Null(target.names);
        Assert.Equal("Hello", target.line!.sections![0]!.content);
        Assert.Equal((1, 9), (target.Hidden, target.Marked));
        // The messages are sorted first because Lua does not promise the order in which a table's
        // keys are visited.
        Assert.Equal(["[ZNALuaSupport] No field for bogus", "[ZNALuaSupport] No field for hidden"], log.Errors.Order());
    }

    [Fact]
    public void UnmarkedClassesAndMissingTablesAreLeftAlone()
    {
        var unmarked = new Unmarked();
        using var t = Table("{ count = 5 }");
        ZNALuaSupport.DeserializeFromLua(unmarked, t);
        Assert.Equal(1, unmarked.count);
        // A null table must simply return; the test passes here if nothing is thrown.
        ZNALuaSupport.DeserializeFromLua(new Target(), null);
        Assert.Equal(4, ZNALuaSupport.SafeGet(t, "missing", 4));
        // The type of the fallback decides what is accepted: count is a number, so it comes back
        // for a double fallback, while a string fallback is returned in its place.
        Assert.Equal(5.0, ZNALuaSupport.SafeGet(t, "count", 0.0));
        Assert.Equal("d", ZNALuaSupport.SafeGet(t, "count", "d"));
    }

    [Fact]
    public void TheSentenceConverterTakesOnlyStrings()
    {
        var c = new ZNALuaSentenceConverter();
        // A number is not turned into text; anything built from it would hide a wrong value in the
        // table.
        Assert.Null(c.DeserializeFromLua(3.0));
        var s = Assert.IsType<ZNASentence>(c.DeserializeFromLua("x"));
        Assert.Equal((0, false, "x"), (s.sections![0]!.index, s.sections[0]!.isCustomColor, s.sections[0]!.content));
        Assert.True(ZNALuaSupport.IsNullableType(typeof(Mood?)));
        Assert.False(ZNALuaSupport.IsNullableType(typeof(Mood)));
    }

    [Fact]
    public void FillingReleasesTheHandlesItRead()
    {
        // The count is taken before the table exists, so at the end both the outer handle and
        // those opened for inner, inners and numbers must be gone. One leaked handle would leave
        // the count higher.
        var before = m_lua.ReferenceCount;
        using (var t = Table("{ inner = { label = 'a' }, inners = { { label = 'b' } }, numbers = {1} }"))
            ZNALuaSupport.DeserializeFromLua(new Target(), t);
        Assert.Equal(before, m_lua.ReferenceCount);
    }
}
