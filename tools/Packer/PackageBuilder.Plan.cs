/*
 * Decides which content file goes into which bundle and checks the build file's rules before
 * anything is written. PlanBundles first handles the named bundles, then splits the Lua folder
 * into one bundle per subfolder, and lastly checks dependencies across them all. MakeManifest
 * builds the dependency manifest from the finished plans.
 */
using Quarl;

namespace Packer;

public sealed partial class PackageBuilder
{
    /// <summary>One bundle to write: its package name, its content files (relative paths, sorted), its dependencies.</summary>
    private sealed record BundlePlan(string Name, List<string> Files, IReadOnlyList<string> Dependencies, bool IsLua);

    private List<BundlePlan> PlanBundles(BuildFile build)
    {
        var plans = new List<BundlePlan>();
        // Ignores case, so paths that differ just in case count as one file. Overlapping folders
        // within a single rule, such as "ui" and "ui/icons", are refused as well.
        var owner = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var names = new HashSet<string>(StringComparer.Ordinal);

        foreach (var rule in build.Bundles)
        {
            // The manifest's own bundle name is reserved and is reported with the same message as
            // a duplicate.
            if (rule.Name == BundleManifest.BundleName.ToLowerInvariant() + PackageNames.BundleExtension || !names.Add(rule.Name))
                throw new PackerException($"{BuildFile.FileName}: bundle '{rule.Name}' is named twice");
            var files = new List<string>();
            foreach (var folder in rule.Folders)
            {
                string dir = Path.Combine(_content, folder);
                if (!Directory.Exists(dir)) throw new PackerException($"{BuildFile.FileName}: folder \"{folder}\" of bundle '{rule.Name}' does not exist");
                foreach (var rel in FilesUnder(folder))
                {
                    if (owner.TryGetValue(rel, out var other))
                        throw new PackerException($"{rel}: packed by both '{other}' and '{rule.Name}'");
                    owner[rel] = rule.Name;
                    files.Add(rel);
                }
            }
            // The order in which the file system lists files is not guaranteed; sorting makes the
            // order within a bundle steady.
            files.Sort(StringComparer.Ordinal);
            plans.Add(new BundlePlan(rule.Name, files, rule.Dependencies, false));
        }

        if (build.Lua is { } lua)
        {
            string root = Path.Combine(_content, lua.Root);
            if (!Directory.Exists(root)) throw new PackerException($"{BuildFile.FileName}: the Lua folder \"{lua.Root}\" does not exist");
            var byFolder = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
            foreach (var rel in FilesUnder(lua.Root))
            {
                if (!rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) continue;
                if (owner.TryGetValue(rel, out var other)) throw new PackerException($"{rel}: a Lua script is also packed by '{other}'");
                // With the root "scripts", "scripts/main.lua" gets the key "lua" and
                // "scripts/ui/hud/bar.lua" gets "lua_ui_hud". Backslashes are replaced because
                // GetDirectoryName returns them on Windows.
                string folder = Path.GetDirectoryName(rel[lua.Root.Length..].TrimStart('/'))!.Replace('\\', '/');
                string key = folder.Length == 0 ? "lua" : "lua_" + folder.Replace('/', '_');
                if (!byFolder.TryGetValue(key, out var list)) byFolder[key] = list = new List<string>();
                list.Add(rel);
            }
            foreach (var (key, files) in byFolder)
            {
                string name = PackageNames.Bundle(lua.Prefix + key);
                // Checked against the same set as the named bundles, and adding the name here lets
                // other bundles depend on it.
                if (!names.Add(name)) throw new PackerException($"{BuildFile.FileName}: the Lua bundle '{name}' has the name of another bundle");
                files.Sort(StringComparer.Ordinal);
                // The loader finds a module by its bundle and file name alone (case ignored), so folders
                // "a/b" and "a_b" meet in one bundle where two scripts of one name would shadow each other.
                var byFileName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var rel in files)
                    if (!byFileName.TryAdd(Path.GetFileName(rel), rel))
                        throw new PackerException($"{rel}: the Lua loader finds it in bundle '{name}' under the same name as {byFileName[Path.GetFileName(rel)]}");
                plans.Add(new BundlePlan(name, files, [], true));
            }
        }

        // Runs after all plans exist, so a bundle may depend on one that is listed later or on a
        // Lua bundle.
        foreach (var plan in plans)
            foreach (var d in plan.Dependencies)
                if (!names.Contains(d)) throw new PackerException($"{BuildFile.FileName}: bundle '{plan.Name}' depends on '{d}', which no bundle is called");
        return plans;
    }

    private static BundleManifest MakeManifest(List<BundlePlan> plans)
    {
        try
        {
            // An ArgumentException from the manifest is reported as a fault in the build file,
            // where the dependencies come from.
            return new BundleManifest(plans.Select(p => new KeyValuePair<string, IReadOnlyList<string>>(p.Name, p.Dependencies)));
        }
        catch (ArgumentException e)
        {
            throw new PackerException($"{BuildFile.FileName}: {e.Message}", e);
        }
    }

    /// <summary>Content files under a folder, relative to the content root, without hidden files and import settings.</summary>
    private IEnumerable<string> FilesUnder(string folder)
    {
        foreach (var path in Directory.EnumerateFiles(Path.Combine(_content, folder), "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(_content, path).Replace('\\', '/');
            // One part starting with a dot is enough to drop a path, so everything below a hidden
            // folder goes too. Import settings are left out because ReadSidecar fetches them with
            // the file they describe.
            if (rel.Split('/').Any(p => p.StartsWith('.')) || AssetKinds.IsSidecar(rel)) continue;
            yield return rel;
        }
    }
}
