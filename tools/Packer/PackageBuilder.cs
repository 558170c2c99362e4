/*
 * Collects the whole package in memory, as a map from package name to bytes, and touches the
 * output folder only once that map is complete. Build plans the bundles, derives the manifest and
 * atlases from the plans, and puts each result into _files. The file list goes in last because it
 * describes the other entries. WriteOutput then compares the map with the disk, using the file
 * list of the previous build to find what to delete.
 */
using System.Text;
using Quarl;

namespace Packer;

/// <summary>
/// Builds the application package from the content folder: the bundles its build file names, the
/// manifest bundle, "bundles.conf", "atlasmap.conf", copied plain files and the resource file list.
/// Files whose bytes did not change are left untouched; files of an earlier build that are no longer
/// produced are removed.
/// </summary>
public sealed partial class PackageBuilder
{
    public const string BundlesConf = "bundles.conf";
    public const string AtlasMapConf = "atlasmap.conf";

    private readonly string _content;
    private readonly string _output;
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public PackageBuilder(string contentFolder, string outputFolder)
    {
        _content = Path.GetFullPath(contentFolder);
        _output = Path.GetFullPath(outputFolder);
    }

    /// <summary>Builds everything; a fault in the content is a <see cref="PackerException"/> and writes nothing.</summary>
    public BuildReport Build()
    {
        if (!Directory.Exists(_content)) throw new PackerException($"{_content}: the content folder does not exist");
        var build = BuildFile.Read(Path.Combine(_content, BuildFile.FileName));

        var plans = PlanBundles(build);
        var manifest = MakeManifest(plans);
        var atlases = BuildAtlases(plans);
        // WriteBundle takes all plans, the manifest and the atlases, so these must be finished
        // before the first bundle is written.
        foreach (var plan in plans) _files[plan.Name] = WriteBundle(plan, plans, manifest, atlases);
        _files[BundleManifest.BundleName] = new BundleWriter(BundleManifest.BundleName)
            .AddAsset(BundleManifest.AssetName, "manifest", Encoding.UTF8.GetBytes(manifest.ToJson()))
            .ToBytes();

        _files[BundlesConf] = Encoding.UTF8.GetBytes(string.Concat(plans.Where(p => p.IsLua).Select(p => p.Name + "\n")));
        _files[AtlasMapConf] = Encoding.UTF8.GetBytes(string.Concat(atlases.Values.Select(a => $"{a.Tag}:{a.Bundle}\n")));
        foreach (var rel in build.Copy)
        {
            string src = Path.Combine(_content, rel);
            if (!File.Exists(src)) throw new PackerException($"{BuildFile.FileName}: the file to copy \"{rel}\" does not exist");
            // Since earlier copies are in the map too, this also stops a path that the build file
            // lists twice.
            if (_files.ContainsKey(rel)) throw new PackerException($"{BuildFile.FileName}: the file to copy \"{rel}\" has the name of a built package file");
            _files[rel] = File.ReadAllBytes(src);
        }
        foreach (var name in _files.Keys) FileListWriter.CheckName(name);
        // The list is generated before its own entry is added, so it has no line for itself;
        // PreviousFiles makes up for that.
        _files[FileListWriter.FileName] = Encoding.UTF8.GetBytes(
            FileListWriter.Write(build.AppVersion, build.ResVersion, build.Target, _files.Select(f => (f.Key, f.Value))));

        return WriteOutput(plans, atlases.Count);
    }

    private BuildReport WriteOutput(List<BundlePlan> plans, int atlasCount)
    {
        Directory.CreateDirectory(_output);
        // Must run before the loop, which may replace the old list. With a and b listed before and
        // a and c built now, the loop strikes out a, and b is left to delete.
        var stale = PreviousFiles();
        int written = 0;
        foreach (var (name, data) in _files)
        {
            string path = Path.Combine(_output, name);
            stale.Remove(name);
            if (File.Exists(path) && new FileInfo(path).Length == data.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(data)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Writing beside the target and then moving means an interrupted write leaves the old
            // file whole.
            string temp = path + ".partial";
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
            written++;
        }
        foreach (var name in stale)
        {
            string path = Path.Combine(_output, name);
            if (File.Exists(path)) File.Delete(path);
        }
        return new BuildReport(plans.Count, atlasCount, _files.Count, written, stale.Count);
    }

    /// <summary>The files the previous build listed, so those it no longer makes can be removed.</summary>
    private HashSet<string> PreviousFiles()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        string list = Path.Combine(_output, FileListWriter.FileName);
        if (!File.Exists(list)) return names;
        foreach (var line in File.ReadAllLines(list).Skip(1))
        {
            string name = line.Split('|')[0].Trim();
            // These names end up in File.Delete, so a rooted one or one containing ".." is ignored
            // and its file stays.
            if (name.Length > 0 && !name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name)) names.Add(name);
        }
        names.Add(FileListWriter.FileName);
        return names;
    }
}
