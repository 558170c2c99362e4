using System.Globalization;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

// The configurable values of a skin view: pre-set values named "CNF_<Type>_<field>", each with a default
// pre-set beside it named "DEFAULT_CNF_<Type>_<field>" in the same list. Where each kind lives:
//   numbers list:        CNF_Number_* (the number), CNF_Bool_* (1 or 0)
//   strings list:        CNF_String_* (the text), CNF_Color_* (a colour as "#RRGGBBAA")
//   UI components list:  a Text (CNF_String: its text), a graphic (CNF_Color: its colour),
//                        an Image (CNF_Sprite: its sprite), an AudioSource (CNF_AudioClip: its clip)
//   objects list:        a Sprite, an AudioClip or any other object (CNF_<Type>: the object itself)
public static partial class ZNAConst
{
    private const string CnfPrefix = "CNF_";
    private const string DefaultPrefix = "DEFAULT_";

    /// <summary>
    /// Asks <paramref name="requester"/> for every "CNF_" pre-set value of <paramref name="view"/> by its
    /// name (with the current value as text) and applies each answer of the kind the name asks for; other
    /// answers, and null, leave the value as it is.
    /// </summary>
    public static void FallbackRequestCnfValue(IZNLView? view, ConfigValueRequester? requester)
    {
        if (requester is null || view is null) return;
        bool changed = false;
        foreach (var p in view.PreSetupNumbers ?? [])
        {
            if (!TryCnfType(p?.name, out var type)) continue;
            var answer = requester(p!.name, p.number.ToString(CultureInfo.InvariantCulture));
            if (type == ZNASkinParam.TypeNumber && TryNumber(answer, out var n)) { p.number = n; changed = true; }
            else if (type == ZNASkinParam.TypeBool && answer is bool b) { p.number = b ? 1f : 0f; changed = true; }
        }
        foreach (var p in view.PreSetupStrings ?? [])
        {
            if (!TryCnfType(p?.name, out var type)) continue;
            var answer = requester(p!.name, p.value);
            if (type == ZNASkinParam.TypeString && answer is string s) { p.value = s; changed = true; }
            else if (type == ZNASkinParam.TypeColor && answer is Color c) { p.value = "#" + c.ToHex(); changed = true; }
            else if (type == ZNASkinParam.TypeColor && answer is string hex && HtmlColorParser.TryParse(hex, out _)) { p.value = hex; changed = true; }
        }
        changed |= FallbackObjects(view.PreSetupUIComponents, requester);
        changed |= FallbackObjects(view.PreSetupObjects, requester);
        if (changed) view.DisposePreSetupCaches();
    }

    /// <summary>
    /// Sets every "CNF_" pre-set value of <paramref name="view"/> back to its "DEFAULT_" pre-set in the same
    /// list; a value without a default keeps what it has.
    /// </summary>
    public static void ResetCnfValueToDefault(IZNLView? view)
    {
        if (view is null) return;
        bool changed = false;
        var numbers = view.PreSetupNumbers;
        foreach (var p in numbers ?? [])
        {
            if (!TryCnfType(p?.name, out var type) || type is not (ZNASkinParam.TypeNumber or ZNASkinParam.TypeBool)) continue;
            var d = FindDefault(numbers!, p!.name);
            if (d is not null) { p.number = d.number; changed = true; }
        }
        var strings = view.PreSetupStrings;
        foreach (var p in strings ?? [])
        {
            if (!TryCnfType(p?.name, out _)) continue;
            var d = FindDefault(strings!, p!.name);
            if (d is not null) { p.value = d.value; changed = true; }
        }
        changed |= ResetObjects(view.PreSetupUIComponents);
        changed |= ResetObjects(view.PreSetupObjects);
        if (changed) view.DisposePreSetupCaches();
    }

    private static bool FallbackObjects(ZNLViewUOPair[]? pairs, ConfigValueRequester requester)
    {
        bool changed = false;
        foreach (var p in pairs ?? [])
        {
            if (!TryCnfType(p?.name, out var type)) continue;
            var answer = requester(p!.name, DescribeObject(p.data, type));
            changed |= ApplyObject(p, type, answer);
        }
        return changed;
    }

    private static bool ResetObjects(ZNLViewUOPair[]? pairs)
    {
        bool changed = false;
        foreach (var p in pairs ?? [])
        {
            if (!TryCnfType(p?.name, out var type)) continue;
            var d = FindDefault(pairs!, p!.name);
            if (d is null) continue;
            changed |= ApplyObject(p, type, ValueOfObject(d.data, type));
        }
        return changed;
    }

    /// <summary>Puts a value of the kind <paramref name="type"/> names into the pair's object (or replaces the object).</summary>
    private static bool ApplyObject(ZNLViewUOPair pair, string type, object? value)
    {
        var data = pair.data;
        switch (type)
        {
            case ZNASkinParam.TypeString:
                if (data is Text text && EngineObject.IsAlive(text) && value is string s) { text.Value = s; return true; }
                return false;
            case ZNASkinParam.TypeColor:
                if (data is Graphic graphic && EngineObject.IsAlive(graphic) && value is Color c) { graphic.Color = c; return true; }
                return false;
            case TypeSprite:
                if (value is not Sprite sprite) return false;
                if (data is Image image && EngineObject.IsAlive(image)) image.Sprite = sprite;
                else pair.data = sprite;
                return true;
            case TypeAudioClip:
                if (value is not AudioClip clip) return false;
                if (data is AudioSource source && EngineObject.IsAlive(source)) source.Clip = clip;
                else pair.data = clip;
                return true;
            default:
                if (value is not EngineObject obj) return false;
                pair.data = obj;
                return true;
        }
    }

    /// <summary>The value a default pre-set object stands for, read the same way <see cref="ApplyObject"/> writes it.</summary>
    private static object? ValueOfObject(EngineObject? data, string type)
    {
        if (!EngineObject.IsAlive(data)) return null;
        return type switch
        {
            ZNASkinParam.TypeString => (data as Text)?.Value,
            ZNASkinParam.TypeColor => data is Graphic g ? g.Color : null,
            TypeSprite => data is Image i ? i.Sprite : data as Sprite,
            TypeAudioClip => data is AudioSource a ? a.Clip : data as AudioClip,
            _ => data,
        };
    }

    private static string? DescribeObject(EngineObject? data, string type) => ValueOfObject(data, type) switch
    {
        string s => s,
        Color c => "#" + c.ToHex(),
        EngineObject o => o.Name,
        _ => null,
    };

    private const string TypeSprite = "Sprite";
    private const string TypeAudioClip = "AudioClip";

    private static bool TryCnfType(string? name, out string type)
    {
        type = string.Empty;
        if (name is null || !name.StartsWith(CnfPrefix, StringComparison.Ordinal)) return false;
        if (!ZNASkinParam.AnalyzeParamKey(name, out var t, out _) || t is null) return false;
        type = t;
        return true;
    }

    private static TPair? FindDefault<TPair>(TPair[] pairs, string name) where TPair : class
    {
        foreach (var p in pairs)
        {
            var n = (p as ZNLPreSetupValue<float>)?.name ?? (p as ZNLPreSetupValue<string>)?.name ?? (p as ZNLPreSetupValue<EngineObject>)?.name;
            if (n is not null && n.Length == DefaultPrefix.Length + name.Length
                && n.StartsWith(DefaultPrefix, StringComparison.Ordinal) && n.EndsWith(name, StringComparison.Ordinal)) return p;
        }
        return null;
    }

    private static bool TryNumber(object? value, out float number)
    {
        bool ok = TryGetNumber(value, out var d);
        number = (float)d;
        return ok;
    }

    /// <summary>Any number a caller may hand over: a Lua number arrives as a double, C# callers use float or int.</summary>
    internal static bool TryGetNumber(object? value, out double number)
    {
        switch (value)
        {
            case double d: number = d; return true;
            case float f: number = f; return true;
            case int i: number = i; return true;
            case long l: number = l; return true;
            case short sh: number = sh; return true;
            case sbyte sb: number = sb; return true;
            case byte by: number = by; return true;
            case ushort us: number = us; return true;
            case uint ui: number = ui; return true;
            case ulong ul: number = ul; return true;
            case decimal m: number = (double)m; return true;
            default: number = 0; return false;
        }
    }
}
