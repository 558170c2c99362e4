namespace Quarl;

/// <summary>Matches call arguments to parameter types: exact types first, then numeric widening and conversion.</summary>
internal static class ArgumentBinder
{
    /// <summary>
    /// Binds <paramref name="args"/> to <paramref name="parameters"/>. With <paramref name="exactOnly"/> only
    /// arguments that already are of the parameter type (or null for a reference) bind, so a caller can prefer
    /// an overload that needs no conversion over one that comes earlier but converts.
    /// </summary>
    public static bool TryBind(Type[] parameters, object?[] args, out object?[] bound, bool exactOnly = false)
    {
        bound = args;
        object?[]? converted = null;
        for (int i = 0; i < parameters.Length; i++)
        {
            var a = args[i];
            var p = parameters[i];
            if (a is DeviceObject d && !p.IsInstanceOfType(a)) a = d.Instance;
            if (a is null ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null : p.IsInstanceOfType(a))
            {
                if (!ReferenceEquals(a, args[i])) (converted ??= (object?[])args.Clone())[i] = a;
                continue;
            }
            if (exactOnly || !TryConvert(a, p, out var c)) return false;
            (converted ??= (object?[])args.Clone())[i] = c;
        }
        if (converted is not null) bound = converted;
        return true;
    }

    public static bool TryConvert(object? value, Type target, out object? result)
    {
        result = value;
        if (value is null) return !target.IsValueType || Nullable.GetUnderlyingType(target) is not null;
        if (target.IsInstanceOfType(value)) return true;
        if (value is DeviceObject d && target.IsInstanceOfType(d.Instance)) { result = d.Instance; return true; }
        var t = Nullable.GetUnderlyingType(target) ?? target;
        if (t.IsEnum && value is string s && Enum.TryParse(t, s, out var e)) { result = e; return true; }
        if (t.IsEnum && IsNumber(value)) { result = Enum.ToObject(t, Convert.ToInt64(value)); return true; }
        if (IsNumber(value) && IsNumberType(t))
        {
            // A fraction never becomes an integer silently (ChangeType would round 1.5 to 2).
            if (IsIntegerType(t) && HasFraction(value)) return false;
            try { result = Convert.ChangeType(value, t, System.Globalization.CultureInfo.InvariantCulture); return true; }
            catch (OverflowException) { return false; }
        }
        if (t == typeof(string) && value is char ch) { result = ch.ToString(); return true; }
        return false;
    }

    private static bool IsNumber(object v) => v is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;

    private static bool IsIntegerType(Type t) => t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    private static bool HasFraction(object v) => v switch
    {
        float f => f != MathF.Truncate(f),
        double d => d != Math.Truncate(d),
        decimal m => m != decimal.Truncate(m),
        _ => false,
    };

    private static bool IsNumberType(Type t) =>
        t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int) || t == typeof(uint) ||
        t == typeof(long) || t == typeof(ulong) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    public static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}
