using System.Text;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Services;

/// <summary>
/// A file tool for the Lua scripts that produce language tables: writes Lua table files and plain line files
/// below the data folder, copies and deletes language folders, and replaces strings in a text file. It
/// reaches nothing outside the data folder. One file is under construction at a time.
/// </summary>
public static partial class LanguageHelper
{
    public const string Tag = nameof(LanguageHelper);

    public static string? LuaFilePath;
    public static string? LuaFileName;
    public static List<string>? LuaFileContent;
    public static string? fileContent;
    public static readonly Encoding utf8WithoutBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    // A table file whose closing lines are written; a second end writes nothing new.
    private static bool s_tableEnded;
    private static bool s_isTable;
    private static string? s_openedPath;

    private const string LineBreak = "\n";

    /// <summary>The folder everything is written in.</summary>
    public static string DataFolder => AppFolders.Data.Path;

    /// <summary>
    /// The language folder of (root, code, folder): the data folder, <paramref name="luaRootDir"/>, the code in
    /// decimal and <paramref name="dirName"/>, with a "/" between two parts that have none of their own.
    /// </summary>
    public static string LanguageFolder(string? luaRootDir, string? dirName, int languageCode)
    {
        var path = Join(Join(DataFolder, luaRootDir ?? string.Empty), languageCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Join(path, dirName ?? string.Empty);
    }

    /// <summary>Joins two path parts, adding a "/" only where neither brings one.</summary>
    public static string Join(string left, string right)
    {
        if (left.Length == 0) return right;
        if (right.Length == 0) return left;
        bool leftSlash = left[^1] is '/' or '\\', rightSlash = right[0] is '/' or '\\';
        if (leftSlash && rightSlash) return left + right[1..];
        return leftSlash || rightSlash ? left + right : left + "/" + right;
    }

    /// <summary>A path of a Lua caller as a full path; it must lie below the data folder (or be it, where <paramref name="folderItself"/> allows).</summary>
    private static string Inside(string? path, string what, bool folderItself = false)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException(what + " is empty");
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(DataFolder, path));
        var data = AppFolders.Data;
        bool below = data.Contains(full) && (folderItself || Path.TrimEndingDirectorySeparator(full) != Path.TrimEndingDirectorySeparator(Path.GetFullPath(data.Path)));
        if (!below) throw new UnauthorizedAccessException($"{what} {path} is not inside the data folder {data.Path}");
        return full;
    }

    /// <summary>Starts a Lua table file "name.lua" in the language folder; the name must be a Lua identifier.</summary>
    public static void CreateLuaFile(string? luaRootDir, string? dirName, string? fileName, int languageCode)
    {
        if (!LuaSyntax.IsIdentifier(fileName)) throw new ArgumentException($"a table file's name must be a Lua name (letters, digits, _; no keyword), not \"{fileName}\"");
        Start(luaRootDir, dirName, fileName!, languageCode, ".lua", ["local " + fileName + " = {"], table: true);
    }

    /// <summary>Starts a plain line file "name.txt" in the language folder.</summary>
    public static void CreateLuaFile2(string? luaRootDir, string? dirName, string? fileName, int languageCode)
    {
        if (!GalleryFolders.IsPlainFileName(fileName)) throw new ArgumentException($"a line file's name must be a plain file name, not \"{fileName}\"");
        Start(luaRootDir, dirName, fileName!, languageCode, ".txt", [], table: false);
    }

    private static void Start(string? luaRootDir, string? dirName, string fileName, int languageCode, string extension, List<string> lines, bool table)
    {
        var folder = Inside(LanguageFolder(luaRootDir, dirName, languageCode), "the language folder");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, fileName + extension);
        LuaFileName = fileName;
        LuaFilePath = path;
        LuaFileContent = lines;
        s_isTable = table;
        s_tableEnded = false;
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllBytes(path, []);
    }

    private static List<string> Lines(string operation)
    {
        if (LuaFileContent is not { } lines) throw new InvalidOperationException(operation + " needs a file: call CreateLuaFile first");
        if (s_tableEnded) throw new InvalidOperationException(operation + " after WriteLuaEnd: the table is closed; CreateLuaFile starts a new one");
        return lines;
    }

    /// <summary>Adds the entry of <paramref name="str"/> with an empty text.</summary>
    public static void WriteLuaFileData(string? str) => Lines(nameof(WriteLuaFileData)).Add("    ['" + LuaSyntax.EscapeForQuotedString(str) + "'] = '',");

    /// <summary>Adds the entry of <paramref name="str"/> with the text <paramref name="res"/>.</summary>
    public static void WriteLuaFileTranslateData(string? str, string? res) =>
        Lines(nameof(WriteLuaFileTranslateData)).Add("    ['" + LuaSyntax.EscapeForQuotedString(str) + "'] = '" + LuaSyntax.EscapeForQuotedString(res) + "',");

    /// <summary>Adds a line unchanged.</summary>
    public static void WriteLuaFileData2(string? str) => Lines(nameof(WriteLuaFileData2)).Add(str ?? string.Empty);

    /// <summary>Closes the table ("}" and "return name") and writes the file; a second end closes nothing again.</summary>
    public static void WriteLuaEnd()
    {
        if (LuaFileContent is not { } lines || LuaFilePath is null) throw new InvalidOperationException("WriteLuaEnd needs a file: call CreateLuaFile first");
        if (s_isTable && !s_tableEnded)
        {
            lines.Add("}");
            lines.Add("return " + LuaFileName);
            s_tableEnded = true;
        }
        WriteLines(LuaFilePath, lines);
    }

    /// <summary>Writes the collected lines.</summary>
    public static void WriteLuaEnd2()
    {
        if (LuaFileContent is not { } lines || LuaFilePath is null) throw new InvalidOperationException("WriteLuaEnd2 needs a file: call CreateLuaFile2 first");
        WriteLines(LuaFilePath, lines);
    }

    private static void WriteLines(string path, List<string> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines) text.Append(line).Append(LineBreak);
        File.WriteAllText(path, text.ToString(), utf8WithoutBom);
    }
}
