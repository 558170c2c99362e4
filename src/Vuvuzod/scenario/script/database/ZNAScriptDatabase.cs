using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// The catalogue of every scenario script: one record per script with its text, and the parsed
/// scripts, made on demand or ahead of time (at once on the calling thread, or in batches of
/// worker-thread tasks).
/// </summary>
public sealed partial class ZNAScriptDatabase : DataAsset
{
    public const string DatabaseFileName = "scriptDatabase";
    public const string AssetBundleName = "znavg/script";
    public const string DataTypeName = "ZNAScriptDatabase";
    private const string LogTag = nameof(ZNAScriptDatabase);

    public ZNAScriptRecord?[]? scripts;

    public static string DatabaseCachePath => ZNAResources.ToCachePath(AssetBundleName, DatabaseFileName);

    /// <summary>Loads the database through the resource cache; the callback gets it, or null when the asset is not a database.</summary>
    public static void FetchDatabase(Action<ZNAScriptDatabase?>? callback)
    {
        var source = ZNAResources.Source;
        if (source is null)
        {
            ZNLUtil.LogError(LogTag, "No resource manager to load " + DatabaseCachePath);
            callback?.Invoke(null);
            return;
        }
        source.LoadAndCache(ZNAAssetLoadKind.Generic, DatabaseCachePath, null, asset => callback?.Invoke(asset as ZNAScriptDatabase));
    }

    /// <summary>Drops the database's cache entry; its bundle stays loaded.</summary>
    public static void UnloadDatabaseFromResCache() => ZNAResources.Source?.UnloadCache(AssetBundleName, DatabaseFileName, false);

    /// <summary>The first present record with that id, or null.</summary>
    public ZNAScriptRecord? this[int id] => FindRecord(id);

    // Where the first record of each id sits, for the records array it was made from. The analyzer
    // asks for a script per link, so a walk over every record per request grew with the square of
    // the database.
    private ZNAScriptRecord?[]? m_indexedRecords;
    private readonly Dictionary<int, int> m_indexById = new();

    private ZNAScriptRecord? FindRecord(int id)
    {
        var records = scripts;
        if (records is null) return null;
        if (!ReferenceEquals(records, m_indexedRecords)) Index(records);
        // The array is a public field: a record found where the index saw it is still the one, and
        // any other answer is checked by a walk (which indexes the array afresh when it finds one).
        if (m_indexById.TryGetValue(id, out var at) && at < records.Length && records[at] is { } indexed && indexed.id == id) return indexed;
        foreach (var r in records)
        {
            if (r is null || r.id != id) continue;
            Index(records);
            return r;
        }
        return null;
    }

    private void Index(ZNAScriptRecord?[] records)
    {
        m_indexById.Clear();
        for (var i = 0; i < records.Length; i++)
            if (records[i] is { } r) m_indexById.TryAdd(r.id, i);
        m_indexedRecords = records;
    }

    public int Length => scripts?.Length ?? 0;

    /// <summary>The parsed script of an id, parsed on first request.</summary>
    public ZNAScript? GetScript(int id)
    {
        if (scripts is null) return null;
        var record = this[id];
        if (record is null)
        {
            ZNLUtil.LogErrorFormat(LogTag, "Script {0} is not found!", id);
            return null;
        }
        if (record.script is null)
        {
            if (record.textAsset is null) ZNLUtil.LogErrorFormat(LogTag, "Script {0} text asset is null!", id);
            else record.script = ParseOnCallingThread(record.textAsset);
        }
        if (record.script is null)
        {
            ZNLUtil.LogErrorFormat(LogTag, "Failed to deserialize script {0}", id);
            return null;
        }
        return record.script;
    }

    /// <summary>Parses, on the calling thread, every record not parsed yet (only those of <paramref name="ids"/> when given).</summary>
    public void DeserializeAll(int[]? ids)
    {
        if (scripts is null) return;
        using var hold = HoldCollections(ids);
        foreach (var record in scripts)
        {
            if (record is null || record.script is not null) continue;
            if (ids is not null && Array.IndexOf(ids, record.id) < 0) continue;
            if (record.textAsset is null)
            {
                ZNLUtil.LogErrorFormat(LogTag, "Script {0} text asset is null", record.id);
                continue;
            }
            record.script = ParseOnCallingThread(record.textAsset);
        }
        ReleaseParseBuffers();
    }

    /// <summary>
    /// Text to parse, in bytes, from which a parse holds the runtime's collections off until it ends
    /// (<see cref="CollectionHold"/>); below it a parse runs with the collections as they come. Off (the
    /// largest value) by default: held, the parse runs with no stop at all and takes its collections
    /// together at its end, in much less time than they take spread over it, but in one stop as long as
    /// several of theirs (see the README), which suits a loading screen better than a screen in play.
    /// </summary>
    public static long CollectionHoldThreshold { get; set; } = long.MaxValue;

    // Everything a parse builds lives on, so collections during it only trace and move the same model
    // again and again: held off for the whole parse, the model is moved once, at its end. The room is
    // the text's size, which the model it makes stays under unless the text is mostly long strings
    // (a hold that runs out of room ends by itself, with the collection it put off).
    private CollectionHold? HoldCollections(int[]? ids)
    {
        if (CollectionHoldThreshold == long.MaxValue) return null;
        long bytes = 0;
        foreach (var record in scripts!)
        {
            if (record is null || record.script is not null || record.textAsset is null) continue;
            if (ids is not null && Array.IndexOf(ids, record.id) < 0) continue;
            bytes += record.textAsset.Length;
        }
        return bytes >= CollectionHoldThreshold ? CollectionHold.TryBegin(bytes) : null;
    }

    /// <summary>Drops every record's parsed script.</summary>
    public void UnloadSerializedScripts()
    {
        if (scripts is null) return;
        foreach (var r in scripts)
            if (r is not null) r.script = null;
    }

    /// <summary>The parsed scripts of one type, in record order; records not parsed yet are logged and left out.</summary>
    public ZNAScript[] GetScriptsByType(int type)
    {
        var list = ListPool<ZNAScript>.Get();
        try
        {
            if (scripts is not null)
            {
                foreach (var r in scripts)
                {
                    if (r is null || r.type != type) continue;
                    if (r.script is null) ZNLUtil.LogErrorFormat(LogTag, "Script {0} is not initialized yet. Call DeserializeAll() first", r.id);
                    else list.Add(r.script);
                }
            }
            return list.ToArray();
        }
        finally
        {
            ListPool<ZNAScript>.Release(list);
        }
    }

    /// <summary>Validates every parsed script as a top-level script.</summary>
    public void ValidateAll()
    {
        if (scripts is null) return;
        foreach (var r in scripts) r?.script?.Validate(null);
    }

    /// <summary>Resolves the links of every parsed script, requesting targets from this database.</summary>
    public void UpdateAllLinks()
    {
        if (scripts is null) return;
        foreach (var r in scripts)
            if (r?.script is { } s) ZNAScriptAnalyzer.UpdateScriptLink(s, GetScript);
    }

    private static ZNAScript? ParseOnCallingThread(TextAsset text)
    {
        if (text.Length == 0) return null;
        return ZNAScript.DeserializeFromBytes(text.Data.Span);
    }

    private static void ReleaseParseBuffers() => ZNAScript.ClearDeserializationCharBuffer();

    public override string ToString() => "ZNAScriptDatabase(" + Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
