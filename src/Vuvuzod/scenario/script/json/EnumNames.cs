using System.Runtime.CompilerServices;

namespace Vuvuzod.Scenario.Script;

/// <summary>Member names of an int-based enumeration, looked up without making strings.</summary>
internal static class EnumNames<T> where T : struct, Enum
{
    private static readonly Dictionary<string, T> s_byName = BuildByName();
    private static readonly Dictionary<string, T>.AlternateLookup<ReadOnlySpan<char>> s_lookup = s_byName.GetAlternateLookup<ReadOnlySpan<char>>();
    private static readonly (string Name, int Value)[] s_members = BuildMembers();

    private static Dictionary<string, T> BuildByName()
    {
        var d = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var v in Enum.GetValues<T>()) d[Enum.GetName(v)!] = v;
        return d;
    }

    private static (string, int)[] BuildMembers()
    {
        var values = Enum.GetValues<T>();
        var list = new (string, int)[values.Length];
        for (var i = 0; i < values.Length; i++) list[i] = (Enum.GetName(values[i])!, ToInt(values[i]));
        return list;
    }

    public static int ToInt(T value) => Unsafe.As<T, int>(ref value);
    public static T FromInt(int value) => Unsafe.As<int, T>(ref value);

    public static bool TryParseName(ReadOnlySpan<char> name, out T value) => s_lookup.TryGetValue(name, out value);

    /// <summary>Comma-joined member names; the empty text is no flag set.</summary>
    public static bool TryParseFlags(ReadOnlySpan<char> text, out T value)
    {
        value = default;
        var bits = 0;
        text = text.Trim();
        if (text.IsEmpty) return true;
        foreach (var range in text.Split(','))
        {
            var part = text[range].Trim();
            if (!s_lookup.TryGetValue(part, out var v)) return false;
            bits |= ToInt(v);
        }
        value = FromInt(bits);
        return true;
    }

    public static string Name(T value) => Enum.GetName(value) ?? ToInt(value).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The names of the set members joined by "," (no space); empty when none is set.</summary>
    public static string FlagsName(T value)
    {
        var bits = ToInt(value);
        if (bits == 0) return string.Empty;
        var sb = new System.Text.StringBuilder();
        var covered = 0;
        foreach (var (name, v) in s_members)
        {
            if (v == 0 || (bits & v) != v) continue;
            if (sb.Length > 0) sb.Append(',');
            sb.Append(name);
            covered |= v;
        }
        // Bits without a name cannot be written as names; the number keeps them.
        return covered == bits ? sb.ToString() : bits.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Member names of an int-based enumeration as UTF-8, matched straight against the reader's bytes:
/// the enumerations of the format have a handful of members each, so a scan that compares lengths
/// first beats decoding the name and hashing it.
/// </summary>
internal static class Utf8Names<T> where T : struct, Enum
{
    private static readonly byte[][] s_names;
    private static readonly T[] s_values;

    static Utf8Names()
    {
        var values = Enum.GetValues<T>();
        s_names = new byte[values.Length][];
        s_values = values;
        for (var i = 0; i < values.Length; i++) s_names[i] = System.Text.Encoding.UTF8.GetBytes(Enum.GetName(values[i])!);
    }

    public static bool TryParse(ReadOnlySpan<byte> name, out T value)
    {
        var names = s_names;
        for (var i = 0; i < names.Length; i++)
        {
            if (names[i].Length == name.Length && name.SequenceEqual(names[i]))
            {
                value = s_values[i];
                return true;
            }
        }
        value = default;
        return false;
    }
}
