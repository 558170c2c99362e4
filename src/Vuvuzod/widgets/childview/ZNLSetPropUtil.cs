using Quarl;

namespace Vuvuzod.Widgets;

/// <summary>Set-if-changed helpers: each stores the new value only when it differs and says whether it did.</summary>
public static class ZNLSetPropUtil
{
    /// <summary>Equal only when all four components are exactly equal.</summary>
    public static bool SetColor(ref Color currentValue, Color newValue)
    {
        if (currentValue.R == newValue.R && currentValue.G == newValue.G && currentValue.B == newValue.B && currentValue.A == newValue.A)
            return false;
        currentValue = newValue;
        return true;
    }

    /// <summary>Equal by the type's own equality (exact for numbers).</summary>
    public static bool SetStruct<T>(ref T currentValue, T newValue) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return false;
        currentValue = newValue;
        return true;
    }

    /// <summary>No change when both are null or the current value equals the new one; a null new value is stored too.</summary>
    public static bool SetClass<T>(ref T? currentValue, T? newValue) where T : class
    {
        if ((currentValue is null && newValue is null) || (currentValue is not null && currentValue.Equals(newValue))) return false;
        currentValue = newValue;
        return true;
    }
}
