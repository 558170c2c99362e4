using System.Globalization;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Services;

/// <summary>
/// Turns Lua tables into property maps for the ThinkingData service. Keys become strings at every depth;
/// at the top level a string of the form "year-month-day hour:minute:second" naming a real date becomes
/// a date-time (local time, with its offset).
/// </summary>
public static class ZNLThinkingAnalytics
{
    /// <summary>The service's default instance.</summary>
    public const string DefaultAppId = "";

    public static void UserSet(LuaTable? luaTb)
    {
        if (luaTb is null) return;
        LocalThinkingData.UserSet(ConvertLuaTableToDictionary(luaTb), DefaultAppId);
    }

    public static void UserSetOnce(LuaTable? luaTb)
    {
        if (luaTb is null) return;
        LocalThinkingData.UserSetOnce(ConvertLuaTableToDictionary(luaTb), DefaultAppId);
    }

    // A missing table is an event without properties, not a missing event.
    public static void UserAdd(LuaTable? luaTb) => LocalThinkingData.UserAdd(PropertiesOf(luaTb), DefaultAppId);
    public static void UserAppend(LuaTable? luaTb) => LocalThinkingData.UserAppend(PropertiesOf(luaTb), DefaultAppId);
    public static void Track(string? eventName, LuaTable? luaTb) => LocalThinkingData.Track(eventName, PropertiesOf(luaTb), DefaultAppId);
    public static void SetSuperProperties(LuaTable? luaTb) => LocalThinkingData.SetSuperProperties(PropertiesOf(luaTb), DefaultAppId);

    private static Dictionary<string, object?> PropertiesOf(LuaTable? luaTb) =>
        ConvertLuaTableToDictionary(luaTb) ?? new Dictionary<string, object?>(StringComparer.Ordinal);

    /// <summary>The table as a property map; null for no table.</summary>
    public static Dictionary<string, object?>? ConvertLuaTableToDictionary(LuaTable? luaTb)
    {
        if (luaTb is null || luaTb.IsReleased) return null;
        return Convert(luaTb, new List<LuaTable>(), topLevel: true);
    }

    private static Dictionary<string, object?> Convert(LuaTable table, List<LuaTable> path, bool topLevel)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        path.Add(table);
        using (var pairs = table.Pairs())
        {
            foreach (var pair in pairs)
            {
                var value = pair.Value;
                if (pair.Key is LuaRef keyRef)
                {
                    ZNLUtil.LogErrorFormat(ZNLUtil.LogTag, "Unsupported lua ref type {0} as key", keyRef.GetType().Name);
                    keyRef.Release();
                    if (value is LuaRef r) r.Release();
                    continue;
                }
                var key = KeyText(pair.Key);
                if (key is null) continue;
                switch (value)
                {
                    case LuaTable nested:
                        if (path.Exists(t => t.ValueEquals(nested))) ZNLUtil.LogErrorFormat(ZNLUtil.LogTag, "Cyclic lua table with key {0}", key);
                        else result[key] = Convert(nested, path, topLevel: false);
                        nested.Release();
                        break;
                    case LuaRef other:
                        ZNLUtil.LogErrorFormat(ZNLUtil.LogTag, "Unsupported lua ref type {0} with key {1}", other.GetType().Name, key);
                        other.Release();
                        break;
                    case string s when topLevel && TryParseDateTime(s, out var date):
                        result[key] = date;
                        break;
                    default:
                        result[key] = value;
                        break;
                }
            }
        }
        path.RemoveAt(path.Count - 1);
        return result;
    }

    /// <summary>A key's string form, as Lua writes it: the number key 1 is "1".</summary>
    public static string? KeyText(object? key) => key switch
    {
        null => null,
        string s => s,
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("G14", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>
    /// Whether <paramref name="text"/> is exactly "year-month-day hour:minute:second": a four-digit year of
    /// 1600 to 9999, a month, day and hour of one or two digits, a minute and second of one or two digits, a
    /// day that exists in the Gregorian calendar, hours 0 to 23, minutes and seconds 0 to 59. The date-time
    /// is local time.
    /// </summary>
    public static bool TryParseDateTime(string? text, out DateTime value)
    {
        value = default;
        if (text is null) return false;
        int i = 0;
        if (!Number(text, ref i, 4, 4, out int year) || !Take(text, ref i, '-')) return false;
        if (!Number(text, ref i, 1, 2, out int month) || !Take(text, ref i, '-')) return false;
        if (!Number(text, ref i, 1, 2, out int day) || !Take(text, ref i, ' ')) return false;
        if (!Number(text, ref i, 1, 2, out int hour) || !Take(text, ref i, ':')) return false;
        if (!Number(text, ref i, 1, 2, out int minute) || !Take(text, ref i, ':')) return false;
        if (!Number(text, ref i, 1, 2, out int second) || i != text.Length) return false;
        if (year < 1600 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        if (hour > 23 || minute > 59 || second > 59) return false;
        value = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Local);
        return true;
    }

    private static bool Number(string s, ref int i, int min, int max, out int value)
    {
        value = 0;
        int start = i;
        while (i < s.Length && i - start < max && s[i] >= '0' && s[i] <= '9') value = value * 10 + (s[i++] - '0');
        return i - start >= min;
    }

    private static bool Take(string s, ref int i, char c)
    {
        if (i >= s.Length || s[i] != c) return false;
        i++;
        return true;
    }
}
