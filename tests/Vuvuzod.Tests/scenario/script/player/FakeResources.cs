/*
 * Serves asset loads from memory and records them, so tests control when and how each load ends.
 * LoadAndCache picks the asset, notes its host, then answers at once or queues the answer until
 * AnswerPending releases it. Tests fill Fixed, Failing, Deferred or DeferAll before the load,
 * because the asset and the deferral are both decided when it is requested.
 */
using Quarl;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Scenario.Script;

namespace Vuvuzod.Tests.Scenario.Script.Player;

/// <summary>
/// A resource cache stand-in: answers loads at once or, for deferred paths, when released; records hosts.
/// </summary>
public sealed class FakeResources : IZNAResourceSource
{
    private readonly List<(string Path, Action Answer)> m_pending = new();
    public readonly Dictionary<string, HashSet<EngineObject>> Hosts = new(StringComparer.Ordinal);
    public readonly List<(ZNAAssetLoadKind Kind, string Path)> Loads = new();
    public readonly HashSet<string> Failing = new(StringComparer.Ordinal);
    public readonly HashSet<string> Deferred = new(StringComparer.Ordinal);
    public readonly Dictionary<string, EngineObject?> Fixed = new(StringComparer.Ordinal);
    public readonly List<string> Unloaded = new();
    public bool DeferAll;

    public EngineObject? ClearSprite { get; } = new TestAssets.Picture();

    public int PendingCount => m_pending.Count;

    public void LoadAndCache(ZNAAssetLoadKind kind, string path, EngineObject? host, Action<EngineObject?> loaded)
    {
        Loads.Add((kind, path));
        // A Fixed entry wins over Failing and ignores the requested kind, which lets a test serve
        // an asset of the wrong type.
        EngineObject? asset = Fixed.TryGetValue(path, out var f) ? f : Failing.Contains(path) ? null : kind switch
        {
            ZNAAssetLoadKind.Sprite => new TestAssets.Picture(),
            ZNAAssetLoadKind.AudioClip => new TestAssets.Sound(),
            ZNAAssetLoadKind.Template => new TestAssets.Model(),
            _ => new TestAssets.View(),
        };
        // The host is recorded at request time, even while the answer is still pending. A failed
        // load records none.
        if (host is not null && asset is not null) AddHost(path, host);
        if (DeferAll || Deferred.Contains(path)) m_pending.Add((path, () => loaded(asset)));
        else loaded(asset);
    }

    /// <summary>Answers the deferred loads, oldest first (or only those of one path).</summary>
    public int AnswerPending(string? path = null)
    {
        var n = 0;
        for (var i = 0; i < m_pending.Count;)
        {
            if (path is null || m_pending[i].Path == path)
            {
                var a = m_pending[i].Answer;
                // The entry is removed before its answer runs, because the answer may request more
                // loads. Those join the end of the list and are answered in this same pass if they
                // match, so the index moves on only past entries that are skipped.
                m_pending.RemoveAt(i);
                a();
                n++;
            }
            else i++;
        }
        return n;
    }

    public void AddHost(string path, EngineObject host)
    {
        if (!Hosts.TryGetValue(path, out var set)) Hosts[path] = set = new HashSet<EngineObject>();
        set.Add(host);
    }

    public void RemoveHost(string path, EngineObject host)
    {
        // Leaves an empty set behind, which is why IsHosted checks the count as well as the key.
        if (Hosts.TryGetValue(path, out var set)) set.Remove(host);
    }

    public bool IsHosted(string path) => Hosts.TryGetValue(path, out var set) && set.Count > 0;

    /// <summary>
    /// Only logs the request, with "!" added when isThrough is set; the recorded hosts stay as they
    /// are.
    /// </summary>
    public void UnloadCache(string bundleName, string assetName, bool isThrough) => Unloaded.Add(bundleName + "|" + assetName + (isThrough ? "!" : ""));
}
