namespace Packer;

/// <summary>How content paths become package names.</summary>
public static class PackageNames
{
    public const string BundleExtension = ".quarl3d";

    /// <summary>A bundle's package name: lower case, with the bundle extension.</summary>
    public static string Bundle(string name)
    {
        string n = name.Replace('\\', '/').Trim('/').ToLowerInvariant();
        if (n.Length == 0) throw new PackerException("a bundle name is empty");
        // The name becomes a path under the package folder: "..", "." or an empty part would lead out of it.
        if (n.Split('/').Any(part => part is ".." or "." or "") || n.Contains(':'))
            throw new PackerException($"the bundle name \"{name}\" must stay inside the package folder");
        return n.EndsWith(BundleExtension, StringComparison.Ordinal) ? n : n + BundleExtension;
    }

    /// <summary>
    /// A content-relative path with forward slashes and no leading or trailing slash. "." parts are refused
    /// too: the path becomes a package file name, and the file list would carry it as a different file.
    /// </summary>
    public static string Relative(string path)
    {
        string p = path.Replace('\\', '/').Trim('/');
        if (p.Split('/').Any(part => part is ".." or "." or "")) throw new PackerException($"the path \"{path}\" must stay inside the content folder");
        return p;
    }

    /// <summary>The asset name of a content file: "assets/" and its relative path, lower case.</summary>
    public static string Asset(string relativePath) => ("assets/" + relativePath).ToLowerInvariant();
}
