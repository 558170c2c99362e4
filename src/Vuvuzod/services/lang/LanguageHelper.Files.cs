using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Services;

public static partial class LanguageHelper
{
    /// <summary>Deletes the language folder with everything in it, if it is there.</summary>
    public static void DeleteDir(string? luaRootDir, string? dirName, int languageCode)
    {
        var folder = Inside(LanguageFolder(luaRootDir, dirName, languageCode), "the language folder");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Copies every file and folder of <paramref name="sourceDirPath"/> into <paramref name="saveDirPath"/>,
    /// keeping files already there. A destination inside the source is left out of the copy, so the copy
    /// never copies into itself.
    /// </summary>
    public static void CopyDir(string? sourceDirPath, string? saveDirPath)
    {
        var source = Inside(sourceDirPath, "the folder to copy", folderItself: true);
        var save = Inside(saveDirPath, "the folder to copy into", folderItself: true);
        if (!Directory.Exists(source)) throw new DirectoryNotFoundException("no folder " + sourceDirPath);
        if (Same(source, save)) return;
        Copy(source, save, Path.TrimEndingDirectorySeparator(save));
    }

    private static bool Same(string a, string b) => Path.TrimEndingDirectorySeparator(a) == Path.TrimEndingDirectorySeparator(b);

    private static void Copy(string source, string save, string destinationRoot)
    {
        // Listed before anything is made, so that what the copy makes is not copied again.
        var files = Directory.GetFiles(source);
        var folders = Directory.GetDirectories(source);
        Directory.CreateDirectory(save);
        foreach (var file in files)
        {
            var target = Path.Combine(save, Path.GetFileName(file));
            if (!File.Exists(target)) File.Copy(file, target);
        }
        foreach (var folder in folders)
        {
            if (Same(folder, destinationRoot)) continue;
            Copy(folder, Path.Combine(save, Path.GetFileName(folder)), destinationRoot);
        }
    }

    /// <summary>Reads a file of the data folder for replacing; a file that cannot be read leaves nothing open.</summary>
    public static void ReplaceFileStr_OpenFile(string? filePath)
    {
        fileContent = null;
        s_openedPath = null;
        var path = Inside(filePath, "the file to open");
        fileContent = File.ReadAllText(path);
        s_openedPath = path;
    }

    /// <summary>Replaces every <paramref name="source"/> (exact, case-sensitive) in the open text with <paramref name="translate"/>.</summary>
    public static void ReplaceFileStr(string? source, string? translate)
    {
        if (fileContent is null)
        {
            ZNLUtil.LogError(Tag, "ReplaceFileStr: no file is open (ReplaceFileStr_OpenFile first); nothing replaced");
            return;
        }
        if (string.IsNullOrEmpty(source))
        {
            ZNLUtil.LogError(Tag, "ReplaceFileStr: an empty text cannot be searched for; nothing replaced");
            return;
        }
        fileContent = fileContent.Replace(source, translate ?? string.Empty, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the replaced text back to the file that was opened, and closes it. Another path, or no open
    /// file, is refused: the text of one file never lands in another.
    /// </summary>
    public static void ReplaceFileStr_End(string? filePath)
    {
        if (fileContent is null || s_openedPath is null)
        {
            ZNLUtil.LogError(Tag, "ReplaceFileStr_End: no file is open; nothing written");
            return;
        }
        var path = Inside(filePath, "the file to write");
        if (path != s_openedPath)
        {
            ZNLUtil.LogErrorFormat(Tag, "ReplaceFileStr_End: {0} is not the open file {1}; nothing written", path, s_openedPath);
            return;
        }
        File.WriteAllText(path, fileContent, utf8WithoutBom);
        fileContent = null;
        s_openedPath = null;
    }

    /// <summary>Forgets the file under construction and the open text.</summary>
    public static void Reset()
    {
        LuaFilePath = LuaFileName = fileContent = null;
        LuaFileContent = null;
        s_openedPath = null;
        s_isTable = s_tableEnded = false;
    }
}
