/*
 * Holds one override and turns its text into a number, flag, colour or asset according to the type
 * named in its key. Validate must run before the typed values or the type tests are used, as it
 * sets the type name they depend on. Assets are bound in a separate step, PreBindAssets, through a
 * delegate the caller supplies.
 */
using System.Globalization;
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>One "CNF_" skin override of a section: a key, a value as text, and the typed value parsed from it.</summary>
public sealed class ZNASkinParam : ICloneable
{
    public const string TypeNumber = "Number";
    public const string TypeBool = "Bool";
    public const string TypeColor = "Color";
    public const string TypeString = "String";

    public string? key;
    public string? value;
    public string? typeName;
    public string? fieldName;
    public float numberValue;
    public bool boolValue;
    public EngineObject? assetValue;
    public Color colorValue;

    /// <summary>
    /// "CNF_Number_speed" gives "Number" and "speed"; "CNF_Color" gives "Color" and an empty field
    /// name. Both are null when the key does not match.
    /// </summary>
    public static bool AnalyzeParamKey(string? key, out string? typeName, out string? fieldName)
    {
        typeName = null;
        fieldName = null;
        return !string.IsNullOrEmpty(key) && SkinParamKeyMatcher.TryMatch(key, out typeName, out fieldName);
    }

    public bool IsNumber => typeName == TypeNumber;
    public bool IsBool => typeName == TypeBool;
    public bool IsColor => typeName == TypeColor;
    public bool IsString => typeName == TypeString;
    /// <summary>
    /// Defined by exclusion, so it also holds for a key that did not match, for a type spelled in
    /// another case such as "number", and before Validate has run.
    /// </summary>
    public bool IsAsset => !IsNumber && !IsBool && !IsColor && !IsString;

    /// <summary>Parses key and value; null when valid, else a message naming the key and value.</summary>
    public string? Validate()
    {
        typeName = null;
        fieldName = null;
        AnalyzeParamKey(key, out typeName, out fieldName);
        // The typed values are reset first, so a failed parse leaves no earlier result behind. The
        // bound asset is not touched.
        numberValue = 0f;
        boolValue = false;
        colorValue = Color.Clear;
        // Applies to every type, so a String parameter cannot be empty either.
        if (string.IsNullOrEmpty(value)) return key + " has null value";
        switch (typeName)
        {
            case TypeNumber:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out numberValue))
                {
                    numberValue = 0f;
                    return key + " is a Number but the value " + value + " is invalid";
                }
                return null;
            case TypeBool:
                // Accepts "true" and "false" in any letter case, but not "1" or "0".
                if (!bool.TryParse(value, out boolValue))
                {
                    boolValue = false;
                    return key + " is a Bool but the value " + value + " is invalid";
                }
                return null;
            case TypeColor:
                if (!HtmlColorParser.TryParse(value, out colorValue))
                {
                    colorValue = Color.Clear;
                    return key + " is a Color but the value " + value + " is invalid";
                }
                return null;
            // Strings and assets need no parsing; whether an asset exists is not checked here.
            default:
                return null;
        }
    }

    /// <summary>Binds the asset named by the value (up to an optional "@" note) for asset parameters.</summary>
    public void PreBindAssets(ZNAScript.RequsetAssetDelegate? assetRequester)
    {
        // The old binding goes first, so a call that stops at the next line leaves the parameter
        // unbound.
        assetValue = null;
        if (assetRequester is null || string.IsNullOrEmpty(value) || !IsAsset) return;
        var at = value.IndexOf('@');
        // "hero@left" requests "hero"; without an "@" the whole value is the name.
        assetValue = assetRequester(at < 0 ? value : value[..at]);
    }

    public void ReleaseAssetBindings() => assetValue = null;

    /// <summary>
    /// Copies the parsed values too, so a validated parameter gives a usable copy. The bound asset
    /// is shared by reference.
    /// </summary>
    public ZNASkinParam Clone() => new()
    {
        key = key,
        value = value,
        typeName = typeName,
        fieldName = fieldName,
        numberValue = numberValue,
        boolValue = boolValue,
        assetValue = assetValue,
        colorValue = colorValue,
    };

    object ICloneable.Clone() => Clone();
}
