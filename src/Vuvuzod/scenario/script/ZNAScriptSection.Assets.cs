/*
 * Builds and splits asset reference strings, and fills and clears the engine objects a section
 * holds. Binding sends each non-empty path through the caller's requester and passes that
 * requester on to the standings, the skin values and the scripts embedded in a branch menu.
 * Release walks the same places and sets the bound fields to null. The two passes have to agree on
 * which path guards which field, so a new asset field needs a line in both and in
 * HoldsNothingToRelease.
 */
namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScriptSection
{
    /// <summary>
    /// An empty variant adds no "#", so "Sprite" and "ui/a" give "Sprite:ui/a", which
    /// SplitAssetInfo reads back with a null variant.
    /// </summary>
    public static string ToAssetInfo(string typeName, string assetPath, string? variant) =>
        string.IsNullOrEmpty(variant) ? typeName + ":" + assetPath : typeName + ":" + assetPath + "#" + variant;

    /// <summary>
    /// Uses the short type name without its namespace, so two types of the same name yield the same
    /// reference.
    /// </summary>
    public static string ToAssetInfo<T>(string assetPath, string? variant) => ToAssetInfo(typeof(T).Name, assetPath, variant);

    /// <summary>Splits "type:path#variant"; false (and all outputs null) unless there is exactly one ":".</summary>
    public static bool SplitAssetInfo(string? assetInfo, out string? typeName, out string? abPath, out string? variant)
    {
        typeName = abPath = variant = null;
        if (string.IsNullOrEmpty(assetInfo)) return false;
        var colon = assetInfo.IndexOf(':');
        // A second ":" rejects the text wherever it stands, even inside the variant, and this
        // happens before any output is filled.
        if (colon < 0 || assetInfo.IndexOf(':', colon + 1) >= 0) return false;
        typeName = assetInfo[..colon];
        abPath = assetInfo[(colon + 1)..];
        var hash = abPath.IndexOf('#');
        if (hash >= 0)
        {
            var rest = abPath[(hash + 1)..];
            var second = rest.IndexOf('#');
            // Text after a second "#" is dropped: "Sprite:ui/a#x#y" gives path "ui/a" and variant
            // "x". A trailing "#" gives an empty variant, not null.
            variant = second < 0 ? rest : rest[..second];
            abPath = abPath[..hash];
        }
        return true;
    }

    public static bool IsAssetVariantLocked(string? variant) => variant == ASSET_VARIANT_LOCKED;

    public void PreBindAssets(ZNAScript.RequsetAssetDelegate? assetRequester)
    {
        if (assetRequester is null) return;
        if (standings is not null)
            foreach (var s in standings) s?.PreBindAssets(assetRequester);
        protagonistStanding?.PreBindAssets(assetRequester);

        BindClip(transitionAudioClip, assetRequester);
        BindClip(bgmAudioClip, assetRequester);
        BindClip(cvAudioClip, assetRequester);
        BindClip(seAudioClip, assetRequester);
        BindClip(loopSEAudioClip, assetRequester);

        // A prefab path wins over a simple one: when both are set, the simple path is not
        // requested and its field keeps its value. The CG pair below follows the same rule.
        if (!string.IsNullOrEmpty(prefabBackgroundABPath))
            prefabBackground = ZNAAssetKinds.Request(assetRequester, ZNAAssetKinds.ZNABackground, prefabBackgroundABPath);
        else if (!string.IsNullOrEmpty(backgroundABPath))
            background = ZNAAssetKinds.Request(assetRequester, ZNAAssetKinds.Sprite, backgroundABPath);

        if (!string.IsNullOrEmpty(prefabCGABPath))
            prefabCG = ZNAAssetKinds.Request(assetRequester, ZNAAssetKinds.ZNACG, prefabCGABPath);
        else if (!string.IsNullOrEmpty(simpleCGABPath))
            simpleCG = ZNAAssetKinds.Request(assetRequester, ZNAAssetKinds.Sprite, simpleCGABPath);

        if (!string.IsNullOrEmpty(comicABPath))
            comic = ZNAAssetKinds.Request(assetRequester, ZNAAssetKinds.ZNAComic, comicABPath);

        skinParams?.PreBindAssets(assetRequester);

        // The test reads the run-time type and menu while the loop reads the stored branchRoot, so
        // embedded scripts are reached only after the section has been made a branch at run time.
        // Each script then binds its own sections, which may hold further scripts.
        if (IsBranch && branchRoot?.branches is not null)
            foreach (var b in branchRoot.branches) b?.EmbeddedScript?.PreBindAssets(assetRequester);
    }

    private static void BindClip(ZNAAudioClip? record, ZNAScript.RequsetAssetDelegate requester)
    {
        // A record without a path keeps the clip it has; with a path, the answer to the request
        // replaces the clip.
        if (record is null || string.IsNullOrEmpty(record.clipABPath)) return;
        record.clip = ZNAAssetKinds.Request(requester, ZNAAssetKinds.AudioClip, record.clipABPath);
    }

    /// <summary>
    /// Covers standings only and does not descend into embedded scripts, so a caller that needs
    /// those late-bound has to visit their sections itself.
    /// </summary>
    public void LateBindAssets(ZNAScript.RequsetAssetDelegate? assetRequester)
    {
        if (assetRequester is null) return;
        if (standings is not null)
            foreach (var s in standings) s?.LateBindAssets(assetRequester);
        protagonistStanding?.LateBindAssets(assetRequester);
    }

    // Whether ReleaseAssetBindings could clear nothing here, whatever is bound: nothing it walks into
    // (standings, sound records, skin values, a branch menu's embedded scripts) and no asset path. Kept
    // beside it, as the two must name the same fields.
    internal bool HoldsNothingToRelease =>
        standings is null && protagonistStanding is null && skinParams is null && branchRoot is null
        && transitionAudioClip is null && bgmAudioClip is null && cvAudioClip is null && seAudioClip is null && loopSEAudioClip is null
        && string.IsNullOrEmpty(backgroundABPath) && string.IsNullOrEmpty(prefabBackgroundABPath)
        && string.IsNullOrEmpty(comicABPath) && string.IsNullOrEmpty(simpleCGABPath) && string.IsNullOrEmpty(prefabCGABPath);

    public void ReleaseAssetBindings()
    {
        if (standings is not null)
            foreach (var s in standings) s?.ReleaseAssetBindings();
        protagonistStanding?.ReleaseAssetBindings();
        ReleaseClip(transitionAudioClip);
        ReleaseClip(bgmAudioClip);
        ReleaseClip(cvAudioClip);
        ReleaseClip(seAudioClip);
        ReleaseClip(loopSEAudioClip);
        // Follows the order used in binding: with both paths set only the prefab field is cleared,
        // and an object whose path is empty stays in place.
        if (!string.IsNullOrEmpty(prefabBackgroundABPath)) prefabBackground = null;
        else if (!string.IsNullOrEmpty(backgroundABPath)) background = null;
        if (!string.IsNullOrEmpty(prefabCGABPath)) prefabCG = null;
        else if (!string.IsNullOrEmpty(simpleCGABPath)) simpleCG = null;
        if (!string.IsNullOrEmpty(comicABPath)) comic = null;
        skinParams?.ReleaseAssetBindings();
        if (IsBranch && branchRoot?.branches is not null)
            foreach (var b in branchRoot.branches) b?.EmbeddedScript?.ReleaseAssetBindings();
    }

    private static void ReleaseClip(ZNAAudioClip? record)
    {
        if (record is not null && !string.IsNullOrEmpty(record.clipABPath)) record.clip = null;
    }
}
