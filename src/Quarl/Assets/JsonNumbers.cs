/*
 * Turns a JSON array of exactly the expected length into floats, and rejects any other shape with
 * a FormatException that names the value through the caller's label.
 */
using System.Text.Json;

namespace Quarl;

internal static class JsonNumbers
{
    public static float[] ReadFloats(JsonElement v, int count, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new FormatException($"{what} must be an array of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var n in v.EnumerateArray())
        {
            // Checked first because GetSingle throws InvalidOperationException, not
            // FormatException, on a non-number.
            if (n.ValueKind != JsonValueKind.Number) throw new FormatException($"{what} must be an array of {count} numbers");
            result[i++] = n.GetSingle();
        }
        return result;
    }
}
