/*
 * Keeps raw script texts beside a parallel array of ids taken from the asset names, and parses a
 * text when asked for its id. OnLoaded runs RefreshScriptIDs to compute the ids; lookups by id
 * then search that array and use the position found to index rawScripts. Code that replaces or
 * reorders rawScripts must call RefreshScriptIDs again.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>The older catalogue form: one script type and its raw script texts, named "script_" + id.</summary>
public sealed class ZNAScriptLib : DataAsset
{
    public const string DataTypeName = "ZNAScriptLib";
    private const string LogTag = nameof(ZNAScriptLib);

    public int scriptType;
    public TextAsset?[]? rawScripts;
    public string? libName;
    [JsonIgnore] public int[]? scriptIDs;

    protected override void OnLoaded() => RefreshScriptIDs();

    public void RefreshScriptIDs()
    {
        if (rawScripts is null) return;
        scriptIDs = new int[rawScripts.Length];
        // -1 stays where the asset is missing or its name gives no number, so positions keep
        // matching rawScripts.
        Array.Fill(scriptIDs, -1);
        for (var i = 0; i < rawScripts.Length; i++)
        {
            var asset = rawScripts[i];
            if (asset is null)
            {
                // ToString joins the ids found so far, so later slots show as -1 in this message.
                ZNLUtil.LogErrorFormat(LogTag, "Script lib {0} Missing script text asset at {1}", ToString(), i);
                continue;
            }
            // "script_102" becomes "102" and gives id 102; a name of digits alone works too.
            var name = asset.Name.Replace("script_", "", StringComparison.Ordinal);
            if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) scriptIDs[i] = id;
            else ZNLUtil.LogErrorFormat(LogTag, "Script lib {0} Faild to parse script id from text asset name {1}", ToString(), asset.Name);
        }
    }

    public string LibID => scriptIDs is null ? string.Empty : string.Join("_", scriptIDs.Select(i => i.ToString(CultureInfo.InvariantCulture)));

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "ZNAScriptLib({0}){1}", LibID, string.IsNullOrEmpty(libName) ? "Unnamed" : libName);

    public TextAsset? this[int position] => rawScripts is null || position < 0 || position >= rawScripts.Length ? null : rawScripts[position];

    /// <summary>
    /// Counts ids rather than texts, so it is 0 until RefreshScriptIDs has filled the array.
    /// </summary>
    public int Length => scriptIDs?.Length ?? 0;

    public TextAsset? GetScriptTextAssetByID(int id)
    {
        if (rawScripts is null || scriptIDs is null) return null;
        // With ids 7, -1, 9, asking for 9 gives position 2 and so rawScripts[2]; of duplicate ids
        // the first wins.
        var at = Array.IndexOf(scriptIDs, id);
        return at < 0 ? null : this[at];
    }

    public bool ContainsScript(int id) => scriptIDs is not null && Array.IndexOf(scriptIDs, id) >= 0;

    public int GetScriptIndex(ZNAScript? script) => script is null || scriptIDs is null ? -1 : Array.IndexOf(scriptIDs, script.id);

    public ZNAScript? DeserializeScript(int id)
    {
        var text = GetScriptTextAssetByID(id);
        if (text is null)
        {
            ZNLUtil.LogErrorFormat(LogTag, "No script text asset with id {0} was found in lib {1}", id, ToString());
            return null;
        }
        return ZNAScript.DeserializeFromBytes(text.Data.Span);
    }
}
