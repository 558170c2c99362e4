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
}
