/*
 * Checks what the analytics classes make of values and calls coming from Lua. The conversion tests
 * turn a Lua table literal into a dictionary and look at the types and keys; the others call the
 * bound classes from Lua and read the records kept by LocalThinkingData or the event file of
 * LocalTapDB. Both local services hold static state, so they are reset before and after each test.
 * The TapDB test also drives the host's window state, because pausing and resuming start from
 * there.
 */
using System.Text.Json.Nodes;
using Quarl;
using Vuvuzod.Services;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Services;

[Collection(EngineCollection.Name)]
public sealed class AnalyticsTests : IDisposable
{
    private readonly ServicesWorld m_w = new();

    /// <summary>
    /// Runs after the m_w field has been initialised, so the data folder is already configured when
    /// the services are reset.
    /// </summary>
    public AnalyticsTests()
    {
        LocalTapDB.Reset();
        LocalThinkingData.Reset();
    }

    public void Dispose()
    {
        LocalTapDB.Reset();
        LocalThinkingData.Reset();
        m_w.Dispose();
    }

    /// <summary>
    /// Takes the source of a Lua table and evaluates it as an expression. The table reference is
    /// released on return, so the assertions work on the converted dictionary alone.
    /// </summary>
    private Dictionary<string, object?> Convert(string lua)
    {
        using var table = m_w.Lua<Quarl.Lua.LuaTable>("return " + lua);
        return ZNLThinkingAnalytics.ConvertLuaTableToDictionary(table)!;
    }

    [Fact]
    public void Numbers_bools_and_strings_keep_their_values_and_keys_become_strings_at_every_depth()
    {
        // Covers the key kinds at three depths: 1 and 2 become "1" and "2" without a decimal part,
        // while 3.5 becomes "3.5".
        var d = Convert("{level = 3, vip = true, name = 'a', [1] = 'one', inner = {[2] = 'two', deeper = {[3.5] = true}}}");
        Assert.Equal(3.0, d["level"]);
        // A whole number also arrives as a double; code that expects an int would fail on the
        // cast.
        Assert.IsType<double>(d["level"]);
        Assert.Equal(true, d["vip"]);
        Assert.Equal("a", d["name"]);
        Assert.Equal("one", d["1"]);
        var inner = Assert.IsType<Dictionary<string, object?>>(d["inner"]);
        Assert.Equal("two", inner["2"]);
        var deeper = Assert.IsType<Dictionary<string, object?>>(inner["deeper"]);
        Assert.Equal(true, deeper["3.5"]);
    }

    /// <summary>
    /// Accepted forms: month, day and time parts with one or two digits, leap days in 2024 and
    /// 2000, and 1600 as the earliest year tried. Compare 1599 and 1900-2-29 in the refused cases.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int> Dates => new()
    {
        { "2021-3-5 9:05:07", 2021, 3, 5, 9, 5, 7 },
        { "2021-03-05 09:5:7", 2021, 3, 5, 9, 5, 7 },
        { "2024-2-29 00:00:00", 2024, 2, 29, 0, 0, 0 },
        { "2000-2-29 23:59:59", 2000, 2, 29, 23, 59, 59 },
        { "1600-1-1 0:0:0", 1600, 1, 1, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void A_date_string_becomes_the_local_date_time_it_names(string text, int y, int mo, int d, int h, int mi, int s)
    {
        var value = Convert($"{{login = '{text}'}}")["login"];
        var date = Assert.IsType<DateTime>(value);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local), date);
        Assert.Equal(DateTimeKind.Local, date.Kind);
    }

    /// <summary>
    /// Each string breaks one rule: a day or month that does not exist, a missing time, a value out
    /// of range, a year before 1600, too many digits, additional spaces, a different separator,
    /// digits outside ASCII or a trailing offset. The text must come back unchanged, so no value is
    /// lost or half parsed.
    /// </summary>
    [Theory]
    [InlineData("2021-02-30 10:00:00")]
    [InlineData("2021-3-5")]
    [InlineData("1900-2-29 00:00:00")]
    [InlineData("1599-1-1 0:0:0")]
    [InlineData("2021-13-1 0:0:0")]
    [InlineData("2021-4-31 0:0:0")]
    [InlineData("2021-3-5 24:00:00")]
    [InlineData("2021-3-5 9:60:00")]
    [InlineData("2021-3-5 9:05:007")]
    [InlineData("2021-3-5  9:05:07")]
    [InlineData("2021-3-5 9:05:07 ")]
    [InlineData(" 2021-3-5 9:05:07")]
    [InlineData("2021-3-5T9:05:07")]
    [InlineData("02021-3-5 9:05:07")]
    [InlineData("２０２１-3-5 9:05:07")]
    [InlineData("2021-3-5 9:05:07+08:00")]
    public void A_string_that_is_not_exactly_a_real_date_and_time_stays_a_string(string text) =>
        Assert.Equal(text, Convert($"{{d = '{text}'}}")["d"]);

    [Fact]
    public void Nested_date_strings_stay_strings_and_functions_are_left_out_with_a_log_line()
    {
        var d = Convert("{inner = {t = '2021-3-5 9:05:07'}, f = function() end, ok = 1}");
        // The same text at the top level would become a DateTime; inside a nested table it is left
        // as it is.
        Assert.Equal("2021-3-5 9:05:07", ((Dictionary<string, object?>)d["inner"]!)["t"]);
        // An unsupported value drops only its own key: "ok" is still converted, and the log line
        // names the key that was left out.
        Assert.False(d.ContainsKey("f"));
        Assert.Equal(1.0, d["ok"]);
        Assert.Contains(m_w.Log.Errors, l => l == "[ZNLUtil] Unsupported lua ref type LuaFunction with key f");
    }

    [Fact]
    public void A_number_key_and_the_same_string_key_meet_in_one_entry()
    {
        var d = Convert("{[1] = 'number', ['1'] = 'string'}");
        Assert.Single(d);
        // The order in which Lua walks a table is not defined, so either value may be the one that
        // stays; only the single entry is certain.
        Assert.Contains(d["1"], new object?[] { "number", "string" });
    }

    [Fact]
    public void Calls_reach_the_service_with_the_default_instance_and_a_missing_table_is_an_empty_event()
    {
        m_w.Lua("""
            LocalThinkingData.Init('', 'https://analytics.invalid')
            LocalThinkingData.Login('acc-1')
            ZNLThinkingAnalytics.UserSet(nil)
            ZNLThinkingAnalytics.UserSetOnce(nil)
            ZNLThinkingAnalytics.UserAdd(nil)
            ZNLThinkingAnalytics.SetSuperProperties({chapter = 1})
            ZNLThinkingAnalytics.Track('open', nil)
            ZNLThinkingAnalytics.Track('read', {page = 2, at = '2021-3-5 9:05:07'})
            ZNLThinkingAnalytics.UserSet({name = 'mira'})
            ZNLThinkingAnalytics.UserAppend({tags = {'a'}})
            """);
        var records = LocalThinkingData.Records();
        // Ten calls leave seven records. Login writes none, and neither do UserSet and UserSetOnce
        // with nil, whereas UserAdd with nil is recorded with empty properties.
        Assert.Equal(["init", "user_add", "set_super_properties", "track", "track", "user_set", "user_append"], records.Select(r => r["type"]!.GetValue<string>()));
        Assert.All(records.Skip(1), r => Assert.Equal("", r["appId"]!.GetValue<string>()));
        Assert.All(records.Skip(1), r => Assert.Equal("acc-1", r["accountId"]!.GetValue<string>()));
        Assert.Empty((JsonObject)records[1]["properties"]!);
        // Track was given nil, so the only property is the super property set before it; the
        // "read" event below carries chapter next to its own values.
        Assert.Equal("{\"chapter\":1}", records[3]["properties"]!.ToJsonString());
        var read = (JsonObject)records[4]["properties"]!;
        Assert.Equal(2, read["page"]!.GetValue<double>());
        Assert.Equal(1, read["chapter"]!.GetValue<double>());
        // The offset is taken for that very date, so the expected text holds in whatever time zone
        // the test runs, daylight saving included.
        var offset = TimeZoneInfo.Local.GetUtcOffset(new DateTime(2021, 3, 5, 9, 5, 7));
        Assert.Equal(new DateTimeOffset(2021, 3, 5, 9, 5, 7, offset).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz"), read["at"]!.GetValue<string>());
        Assert.Equal(m_w.Lua<string>("return LocalThinkingData.GetDistinctId()"), records[3]["distinctId"]!.GetValue<string>());
    }

    private string[] TapEvents() => JsonLines(Path.Combine(m_w.DataFolder, "analytics", "tapdb.jsonl")).Select(r => r["event"]!.GetValue<string>()).ToArray();

    /// <summary>
    /// A missing file gives no lines, so a service that wrote nothing shows up as a failed
    /// comparison and not as an exception.
    /// </summary>
    private static IEnumerable<JsonObject> JsonLines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => (JsonObject)JsonNode.Parse(l)!) : [];

    [Fact]
    public void TapDB_starts_with_one_hidden_helper_that_stops_on_pause_resumes_and_a_quit_after_a_pause_stops_once()
    {
        // The second start must reuse the helper made by the first. Both starts are still
        // recorded, as the two "start" events at the end show.
        m_w.Lua("ZNLTapDB.onStart('app', 'channel', '1.0', true) ZNLTapDB.onStart('app', 'channel2', '1.1', false)");
        var helpers = SceneObject.FindObjectsOfType<ZNLTapDBHelperBehaviour>(includeInactive: true);
        var helper = Assert.Single(helpers);
        Assert.Equal(ZNLTapDB.HelperObjectName, helper.SceneObject.Name);
        Assert.Equal(HideFlags.HideAndDontSave, helper.SceneObject.HideFlags);
        Assert.True(helper.SceneObject.Scene!.IsPersistent);

        // Minimising the window is what pauses the game here; the frames after it let the helper
        // hear of the pause and stop the service.
        m_w.Host.Backend.IsMinimized = true;
        m_w.Step(2);
        Assert.False(LocalTapDB.IsRunning);
        m_w.Host.Backend.IsMinimized = false;
        m_w.Step(2);
        Assert.True(LocalTapDB.IsRunning);
        m_w.Host.Backend.IsMinimized = true;
        m_w.Step(2);
        // Quits while already paused and stopped. The quit must not write another "stop", which is
        // why the list below ends with just one after "resume".
        AppInfo.Quit();
        m_w.Step(2);
        m_w.Host.Dispose();
        Assert.Equal(["start", "start", "stop", "resume", "stop"], TapEvents());
    }
}
