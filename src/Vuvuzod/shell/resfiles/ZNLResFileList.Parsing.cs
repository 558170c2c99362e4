using System.Globalization;

namespace Vuvuzod.Shell;

public sealed partial class ZNLResFileList
{
    /// <summary>Reads "@" app-version ["|" res-version ["|" fingerprint ["|" target]]]; false for a broken line.</summary>
    private bool ReadVersionLine(string? line)
    {
        if (string.IsNullOrEmpty(line) || line[0] != '@') return false;
        var fields = line.Split('|');
        var version = fields[0][1..];
        int dots = version.Count(c => c == '.');
        for (int parts = dots + 1; parts < 3; parts++) version += ".0";
        if (fields.Length > 1) version += "." + fields[1];
        long fingerprint = -1;
        if (fields.Length > 2 && !long.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out fingerprint))
            throw new FormatException("Bad fingerprint " + fields[2]);
        var target = RunningBuildTarget;
        if (fields.Length > 3)
            target = int.TryParse(fields[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int t)
                ? (BuildTargetType)t
                : throw new FormatException("Bad build target " + fields[3]);
        var parsed = ParseVersion(version);
        Version = parsed;
        ResBuildTimeFingerprint = fingerprint;
        BuildTarget = target;
        return true;
    }

    private static Version ParseVersion(string text)
    {
        var parts = text.Split('.');
        if (parts.Length < 2 || parts.Length > 4) throw new FormatException("Bad version " + text);
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) throw new FormatException("Bad version " + text);
        return parts.Length switch
        {
            2 => new Version(numbers[0], numbers[1]),
            3 => new Version(numbers[0], numbers[1], numbers[2]),
            _ => new Version(numbers[0], numbers[1], numbers[2], numbers[3]),
        };
    }

    /// <summary>The entry of a file line, or null; <paramref name="refused"/> tells a line that named a file the reader would not take.</summary>
    private static ResFileInfo? ParseFileLine(string? line, out bool refused)
    {
        refused = false;
        if (string.IsNullOrEmpty(line)) return null;
        var fields = line.Split('|');
        if (fields.Length < 3)
        {
            LogErrorFormat("Wrong resFileInfoLine : {0}", line);
            refused = !string.IsNullOrWhiteSpace(line);
            return null;
        }
        var name = fields[0].Trim();
        if (name.EndsWith(ManifestSuffix, StringComparison.Ordinal)) return null;
        // Names and digests of a list can come from the update server: a name that could leave the
        // resource root, or a digest that cannot be one, would let the list write anywhere or never verify.
        if (!IsSafeRelativeName(name))
        {
            LogErrorFormat("Refused file name on resFileInfoLine: {0}", line);
            refused = true;
            return null;
        }
        var md5 = fields[1].Trim();
        if (!IsDigest(md5))
        {
            LogErrorFormat("Refused md5 on resFileInfoLine: {0}", line);
            refused = true;
            return null;
        }
        bool hasLength = ulong.TryParse(fields[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var length);
        if (!hasLength)
        {
            LogErrorFormat("Wrong file length on resFileInfoLine: {0}", line);
            length = 0;
        }
        return new ResFileInfo(name, md5.ToLowerInvariant(), length) { hasLength = hasLength };
    }

    /// <summary>A relative path of plain segments joined by "/": not empty, not rooted, no "..", "\" or ":".</summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        foreach (var segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return !Path.IsPathRooted(name);
    }

    /// <summary>32 hexadecimal digits, in either case.</summary>
    public static bool IsDigest(string? md5)
    {
        if (md5 is null || md5.Length != 32) return false;
        foreach (var c in md5)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
