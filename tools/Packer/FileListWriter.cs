using System.Security.Cryptography;
using System.Text;

namespace Packer;

/// <summary>
/// Writes the resource file list: "@app|res|fingerprint|target", then "name|md5|length" per file
/// (md5 in lower-case hex), lines ending in "\n". The fingerprint is drawn from the listed files, so
/// the same content always gives the same list.
/// </summary>
public static class FileListWriter
{
    public const string FileName = "filelist";

    public static string Write(string appVersion, int resVersion, int target, IEnumerable<(string Name, byte[] Data)> files)
    {
        var lines = new List<string>();
        foreach (var (name, data) in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            CheckName(name);
            lines.Add($"{name}|{Convert.ToHexStringLower(MD5.HashData(data))}|{data.LongLength}");
        }
        long fingerprint = BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", lines))), 0) & long.MaxValue;
        var text = new StringBuilder();
        text.Append('@').Append(appVersion).Append('|').Append(resVersion).Append('|').Append(fingerprint).Append('|').Append(target).Append('\n');
        foreach (var line in lines) text.Append(line).Append('\n');
        return text.ToString();
    }

    /// <summary>Refuses names the list's reader would change or drop.</summary>
    public static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new PackerException("a package file has an empty name");
        if (name.IndexOfAny(['|', '\n', '\r']) >= 0) throw new PackerException($"the package file name \"{name}\" holds '|' or a line break, which the file list cannot carry");
        // The client refuses, as unsafe, list lines whose names hold these or leave the package folder.
        if (name.IndexOfAny([':', '\\', '\0']) >= 0) throw new PackerException($"the package file name \"{name}\" holds ':', '\\' or a NUL, which the file list's reader refuses");
        if (name.Split('/').Any(part => part is "" or "." or "..")) throw new PackerException($"the package file name \"{name}\" has an empty, \".\" or \"..\" part, which the file list's reader refuses");
        if (name.Trim() != name) throw new PackerException($"the package file name \"{name}\" starts or ends with white space, which the file list drops");
        if (name.EndsWith(".manifest", StringComparison.Ordinal)) throw new PackerException($"the package file name \"{name}\" ends in \".manifest\", which the file list skips");
    }
}
