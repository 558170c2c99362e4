using System.Globalization;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// A parsed "filelist": the version of the resource set, its build fingerprint and target platform,
/// and one entry per file. A list is never written from its entries; whoever stores one stores the
/// exact text it was read from (<see cref="RawText"/>).
/// </summary>
public sealed partial class ZNLResFileList
{
    public const string LogTag = "ZNLResFileList";
    private const string ManifestSuffix = ".manifest";

    private readonly List<ResFileInfo> m_list = new();
    private readonly string m_rawText;

    private ZNLResFileList(string rawText) => m_rawText = rawText;

    public Version? Version { get; private set; }
    public long ResBuildTimeFingerprint { get; private set; } = -1;
    public BuildTargetType BuildTarget { get; private set; } = BuildTargetType.Unknown;

    public ResFileInfo? this[int index] => index >= 0 && index < m_list.Count ? m_list[index] : null;
    public int Count => m_list.Count;
    public string RawText => m_rawText;
    public int ResVersion => Version?.Revision ?? -1;

    /// <summary>
    /// File lines the reader refused (too few fields, a name that leaves the resource root, a digest that is not
    /// 32 hex digits); they have no entry. A list from the update server with any is not taken at all.
    /// </summary>
    public int RefusedLineCount { get; private set; }

    /// <summary>The target of the running build: the desktop takes the Android branches.</summary>
    public static BuildTargetType RunningBuildTarget => AppInfo.ClientPlatform switch
    {
        AppPlatform.Android => BuildTargetType.Android,
        AppPlatform.IPhone => BuildTargetType.iOS,
        _ => BuildTargetType.Unknown,
    };

    /// <summary>
    /// The list of <paramref name="text"/>, or null for no text. A version line that starts with "@"
    /// but carries an unreadable number throws <see cref="FormatException"/>; bad file lines are
    /// logged and skipped.
    /// </summary>
    public static ZNLResFileList? CreateFromText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var list = new ZNLResFileList(text);
        using var reader = new StringReader(text);
        var first = reader.ReadLine();
        if (!list.ReadVersionLine(first)) LogErrorFormat("Broken version information {0}", first);
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            if (ParseFileLine(line, out bool refused) is { } info) list.m_list.Add(info);
            else if (refused) list.RefusedLineCount++;
        }
        return list;
    }

    public static ZNLResFileList? FetchFileListInAppContent() => CreateFromText(ResFileIO.GetFileTextInAppContent(AppConst.FileListName));

    public static ZNLResFileList? FetchFileListInDataPath() => CreateFromText(ResFileIO.GetFileTextInDataPath(AppConst.FileListName));

    public ResFileInfo? GetFileInfoByName(string fileName)
    {
        foreach (var info in m_list)
            if (string.Equals(info.name, fileName, StringComparison.Ordinal)) return info;
        return null;
    }

    /// <summary>True when the list was built for the running platform.</summary>
    public bool CheckBuildTarget()
    {
        var running = RunningBuildTarget;
        return running != BuildTargetType.Unknown && BuildTarget == running;
    }

    /// <summary>
    /// The newer list's entries that the older lacks or holds with another digest; every entry when
    /// <paramref name="other"/> is absent; null when both versions are equal.
    /// </summary>
    public ResFileInfo[]? GetNewFileInfos(ZNLResFileList? other, bool preferThis)
    {
        if (other is null) return m_list.ToArray();
        int order = CompareVersions(Version, other.Version);
        if (order == 0) return null;
        var (newer, older) = preferThis || order > 0 ? (this, other) : (other, this);
        // The older list's first entry of each name, as its lookup by name finds it: a walk of thousands of
        // names must not search the whole other list for each.
        var first = new Dictionary<string, ResFileInfo>(older.m_list.Count, StringComparer.Ordinal);
        foreach (var info in older.m_list) first.TryAdd(info.name, info);
        var kept = ListPool<ResFileInfo>.Get();
        try
        {
            foreach (var info in newer.m_list)
            {
                if (!first.TryGetValue(info.name, out var old) || !SameDigest(old.md5, info.md5)) kept.Add(info);
            }
            return kept.ToArray();
        }
        finally
        {
            ListPool<ResFileInfo>.Release(kept);
        }
    }

    /// <summary>Digests are hex text; the case of the letters says nothing about the content.</summary>
    public static bool SameDigest(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>Version order: part by part; a missing part is lower than any present one; no version is lowest.</summary>
    public static int CompareVersions(Version? a, Version? b)
    {
        if (a is null) return b is null ? 0 : -1;
        if (b is null) return 1;
        return a.CompareTo(b);
    }

    public static string VersionText(Version? v) => v?.ToString() ?? "0.0.0";

    public override string ToString() =>
        (Version?.ToString() ?? string.Empty) + "." + ResBuildTimeFingerprint.ToString(CultureInfo.InvariantCulture) + "(" + TargetName(BuildTarget) + ")";

    public static string TargetName(BuildTargetType target) => target switch
    {
        BuildTargetType.Android => "Android",
        BuildTargetType.iOS => "iOS",
        _ => "Unknown",
    };

    public static void LogError(string message) => ZNLUtil.LogError(LogTag, message);
    public static void LogErrorFormat(string format, params object?[] args) => ZNLUtil.LogErrorFormat(LogTag, format, args);
    public static void LogWarning(string message) { }
    public static void LogWarningFormat(string format, params object?[] args) { }
}
