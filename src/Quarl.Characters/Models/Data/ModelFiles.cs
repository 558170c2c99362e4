namespace Quarl.Characters.Models;

/// <summary>
/// The files of one character model: the model file and the files it names (textures and motions), by the
/// names the model file uses. A model is read from these alone, so nothing outside them can be reached.
/// </summary>
public sealed class ModelFiles
{
    public ModelFiles(string fileName, byte[] model, IReadOnlyDictionary<string, byte[]> files)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        FileName = fileName;
        Model = model ?? throw new ArgumentNullException(nameof(model));
        Files = files ?? throw new ArgumentNullException(nameof(files));
    }

    /// <summary>The model file's name, used in every message about it.</summary>
    public string FileName { get; }

    /// <summary>The model file's bytes (JSON).</summary>
    public byte[] Model { get; }

    /// <summary>The files the model names, by those names.</summary>
    public IReadOnlyDictionary<string, byte[]> Files { get; }

    /// <summary>Writes the model file into <paramref name="folder"/> and the files it names beside it (content for the Packer).</summary>
    public void WriteTo(string folder) => CharacterFileWriting.Write(folder, FileName, Model, Files);
}

internal static class CharacterFileWriting
{
    public static void Write(string folder, string fileName, byte[] main, IReadOnlyDictionary<string, byte[]> files)
    {
        string root = Path.GetFullPath(folder);
        Put(root, Path.GetFileName(fileName), main);
        foreach (var (name, data) in files) Put(root, name, data);
    }

    private static void Put(string root, string name, byte[] data)
    {
        string path = Path.GetFullPath(Path.Combine(root, name));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"\"{name}\" would be written outside {root}");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
