/*
 * Checks the files LanguageHelper writes, Lua tables and plain lines, and its folder delete,
 * folder copy and text replacement. The helper keeps its current file in static state, so the
 * constructor and Dispose both call Reset. A table file takes CreateLuaFile, then data lines, then
 * WriteLuaEnd; a replacement takes ReplaceFileStr_OpenFile, ReplaceFileStr, then
 * ReplaceFileStr_End with the same path. Tests call the helper directly or from Lua through
 * ServicesWorld, where pcall turns a refusal into false.
 */
using System.Text;
using Quarl.Lua;
using Vuvuzod.Services;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Services;

[Collection(EngineCollection.Name)]
public sealed class LanguageHelperTests : IDisposable
{
    private readonly ServicesWorld m_w = new();

    public LanguageHelperTests() => LanguageHelper.Reset();

    public void Dispose()
    {
        LanguageHelper.Reset();
        m_w.Dispose();
    }

    /// <summary>
    /// Builds a path below the data folder of this test's world.
    /// </summary>
    private string Data(params string[] parts) => Path.Combine([m_w.DataFolder, .. parts]);

    [Fact]
    public void A_table_file_has_the_header_the_entries_in_order_and_the_closing_lines()
    {
        m_w.Lua("""
            LanguageHelper.CreateLuaFile('/Lua/Lang/', 'ui', 'lang_ui', 2)
            LanguageHelper.WriteLuaFileTranslateData('title', 'Start')
            LanguageHelper.WriteLuaFileTranslateData('exit', 'Quit')
            LanguageHelper.WriteLuaFileData('later')
            LanguageHelper.WriteLuaEnd()
            """);
        var path = Data("Lua", "Lang", "2", "ui", "lang_ui.lua");
        Assert.Equal(path, LanguageHelper.LuaFilePath);
        // Read as bytes because ReadAllText would drop a byte order mark unseen; 0xEF is the first
        // byte of the UTF-8 one.
        var bytes = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]);
        // The exact text pins line breaks to \n on every platform and shows that WriteLuaFileData
        // writes its key with an empty text.
        Assert.Equal("local lang_ui = {\n    ['title'] = 'Start',\n    ['exit'] = 'Quit',\n    ['later'] = '',\n}\nreturn lang_ui\n", Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// The third value is the expected folder relative to the data folder, with 2 as the language
    /// number. An empty root adds no level of its own.
    /// </summary>
    public static TheoryData<string, string, string> Joins => new()
    {
        { "/Lua/Lang/", "ui", "Lua/Lang/2/ui" },
        { "Lua/Lang", "ui", "Lua/Lang/2/ui" },
        { "/Lua/Lang", "/ui", "Lua/Lang/2/ui" },
        { "", "ui", "2/ui" },
    };

    /// <summary>
    /// GetFullPath on both sides evens out the separators, so the rows test which folders are
    /// joined and not how the path is spelled.
    /// </summary>
    [Theory]
    [MemberData(nameof(Joins))]
    public void Path_parts_get_a_separator_where_they_have_none(string root, string dir, string below) =>
        Assert.Equal(Path.GetFullPath(Data(below.Split('/'))), Path.GetFullPath(LanguageHelper.LanguageFolder(root, dir, 2)));

    // Texts of a table line, and what the loaded table holds for them.
    public static TheoryData<string, string> Texts => new()
    {
        { "it's", "it's" },
        { "two\nlines", "two\nlines" },
        { "cr\r\nlf", "cr\r\nlf" },
        { "ends in a backslash\\", "ends in a backslash\\" },
        { "escaped \\' quote", "escaped ' quote" },
        { "kept \\n escape", "kept \n escape" },
        { "kept \\\\ backslash", "kept \\ backslash" },
        { "number \\65 escape", "number A escape" },
        { "too big \\999", "too big \\999" },
        { "backslash before a break\\\nnext", "backslash before a break\\\nnext" },
        { "quote ' and \" double", "quote ' and \" double" },
        { "中文 and ]] brackets", "中文 and ]] brackets" },
        { "nul \0 9", "nul \0 9" },
    };

    /// <summary>
    /// Uses the text as key and as value, then runs the file in a fresh Lua state and compares what
    /// comes back. Valid escapes in the text keep their Lua meaning, so \65 loads as A. \999 is
    /// above the byte limit of 255, so its backslash has to be doubled to load as plain text. A
    /// lone backslash at the end would otherwise escape the closing quote.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_key_and_text_is_written_as_a_valid_Lua_string(string text, string loaded)
    {
        LanguageHelper.CreateLuaFile("Lua", "ui", "t", 1);
        LanguageHelper.WriteLuaFileTranslateData(text, text);
        LanguageHelper.WriteLuaEnd();
        using var lua = new LuaState();
        // DoString returns the chunk's results, and the first is the table from the file's closing
        // return line.
        using var table = (LuaTable)lua.DoString(File.ReadAllText(LanguageHelper.LuaFilePath!))[0]!;
        var pairs = new List<(string, string)>();
        using (var all = table.Pairs())
            foreach (var p in all) pairs.Add(((string)p.Key!, (string)p.Value!));
        Assert.Equal([(loaded, loaded)], pairs);
    }

    /// <summary>
    /// The name becomes a Lua local and also the file name. So "end" fails as a reserved word,
    /// "1st" for its leading digit, and "../x" would otherwise lead out of the folder.
    /// </summary>
    [Theory]
    [InlineData("lang-ui")]
    [InlineData("1st")]
    [InlineData("end")]
    [InlineData("../x")]
    [InlineData("a b")]
    [InlineData("")]
    public void A_table_name_that_is_no_Lua_name_is_refused_and_nothing_is_made(string name)
    {
        // Passed as a global so that no name has to be quoted inside the Lua source.
        m_w.Game.Lua.SetGlobal("name", name);
        // The extra parentheses cut pcall's results down to the first, the success flag.
        Assert.False(m_w.Lua<bool>("return (pcall(LanguageHelper.CreateLuaFile, 'Lua', 'ui', name, 1))"));
        // Not even the top folder exists, so the name is checked before any folder is made.
        Assert.False(Directory.Exists(Data("Lua")));
        Assert.Null(LanguageHelper.LuaFilePath);
    }

    /// <summary>
    /// LuaFilePath stays set after the end, which lets the test read the file again after each
    /// further call.
    /// </summary>
    [Fact]
    public void A_second_end_adds_nothing_and_lines_after_the_end_are_refused()
    {
        LanguageHelper.CreateLuaFile("Lua", "ui", "t", 1);
        LanguageHelper.WriteLuaFileTranslateData("a", "b");
        LanguageHelper.WriteLuaEnd();
        var first = File.ReadAllText(LanguageHelper.LuaFilePath!);
        LanguageHelper.WriteLuaEnd();
        Assert.Equal(first, File.ReadAllText(LanguageHelper.LuaFilePath!));
        Assert.Throws<InvalidOperationException>(() => LanguageHelper.WriteLuaFileData("late"));
        Assert.Equal(first, File.ReadAllText(LanguageHelper.LuaFilePath!));
        using var lua = new LuaState();
        Assert.Equal("b", lua.DoString<LuaTable>(first).RawGet<string>("a"));
    }

    [Fact]
    public void A_line_file_holds_exactly_its_lines_and_a_new_file_leaves_an_unfinished_one_empty()
    {
        LanguageHelper.CreateLuaFile("Lua", "ui", "first", 1);
        LanguageHelper.WriteLuaFileData("never written");
        var unfinished = LanguageHelper.LuaFilePath!;
        m_w.Lua("LanguageHelper.CreateLuaFile2('Lua', 'txt', 'lines', 3) LanguageHelper.WriteLuaFileData2('one') LanguageHelper.WriteLuaFileData2(\"it's\") LanguageHelper.WriteLuaEnd2()");
        // CreateLuaFile has made the file, but its entry is not on disk without WriteLuaEnd;
        // starting a line file does not write it out either.
        Assert.Equal("", File.ReadAllText(unfinished));
        // Line files take the text as it is, so the quote in "it's" gets no backslash as it would
        // in a table line.
        Assert.Equal("one\nit's\n", File.ReadAllText(Data("Lua", "3", "txt", "lines.txt")));
        Assert.False(m_w.Lua<bool>("return (pcall(LanguageHelper.CreateLuaFile2, 'Lua', 'txt', '../up', 3))"));
    }

    [Fact]
    public void Writing_before_any_file_fails_clearly()
    {
        var e = Assert.Throws<InvalidOperationException>(() => LanguageHelper.WriteLuaFileData("x"));
        Assert.Contains("CreateLuaFile first", e.Message);
    }

    [Fact]
    public void Folder_deletes_copies_and_replacements_stay_inside_the_data_folder()
    {
        // Lies under the world's root but not in the data folder, so touching it means the helper
        // has left its bounds.
        var outside = Path.Combine(m_w.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        m_w.Game.Lua.SetGlobal("outside", outside);
        Assert.False(m_w.Lua<bool>("return (pcall(LanguageHelper.DeleteDir, '../outside', '', 0))"));
        // The climb is split over two arguments, so it is the joined path that has to be checked.
        Assert.False(m_w.Lua<bool>("return (pcall(LanguageHelper.DeleteDir, '/../..', '..', 0))"));
        // An absolute path outside is refused as the source and, in the next call, as the target.
        Assert.False(m_w.Lua<bool>("return (pcall(LanguageHelper.CopyDir, outside, 'copy'))"));
        Assert.False(m_w.Lua<bool>("return (pcall(LanguageHelper.CopyDir, 'src', outside))"));
        Assert.False(m_w.Lua<bool>("return (pcall(LanguageHelper.ReplaceFileStr_OpenFile, outside .. '/keep.txt'))"));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.True(Directory.Exists(m_w.DataFolder));

        // The allowed case: without it, a DeleteDir that refused everything would pass this test.
        LanguageHelper.CreateLuaFile("Lua", "ui", "t", 5);
        LanguageHelper.WriteLuaEnd();
        m_w.Lua("LanguageHelper.DeleteDir('Lua', 'ui', 5)");
        Assert.False(Directory.Exists(Data("Lua", "5", "ui")));
    }

    [Fact]
    public void A_copy_keeps_files_already_there_and_a_copy_into_its_own_subfolder_ends()
    {
        var src = Data("src");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "new a");
        File.WriteAllText(Path.Combine(src, "sub", "b.txt"), "new b");
        var dst = Data("dst");
        Directory.CreateDirectory(dst);
        File.WriteAllText(Path.Combine(dst, "a.txt"), "old a");
        LanguageHelper.CopyDir(src, dst);
        Assert.Equal("old a", File.ReadAllText(Path.Combine(dst, "a.txt")));
        Assert.Equal("new b", File.ReadAllText(Path.Combine(dst, "sub", "b.txt")));

        // The target lies inside the source, so a copy that listed folders as it went would find
        // its own output and go ever deeper. The last assertion checks that the copy does not
        // contain itself.
        LanguageHelper.CopyDir(src, Path.Combine(src, "sub", "copy"));
        Assert.Equal("new a", File.ReadAllText(Path.Combine(src, "sub", "copy", "a.txt")));
        Assert.Equal("new b", File.ReadAllText(Path.Combine(src, "sub", "copy", "sub", "b.txt")));
        Assert.False(Directory.Exists(Path.Combine(src, "sub", "copy", "sub", "copy")));
    }

    [Fact]
    public void Replacing_works_on_the_open_file_only_and_refuses_what_it_cannot_do()
    {
        var banana = Data("fruit.txt");
        var other = Data("other.txt");
        File.WriteAllText(banana, "banana");
        File.WriteAllText(other, "other");
        m_w.Game.Lua.SetGlobal("banana", banana);
        m_w.Game.Lua.SetGlobal("other", other);

        // With no file open both calls only log an error, so the Lua chunk runs on and the file
        // keeps its text.
        m_w.Lua("LanguageHelper.ReplaceFileStr('a', 'b') LanguageHelper.ReplaceFileStr_End(banana)");
        Assert.Equal("banana", File.ReadAllText(banana));

        m_w.Lua("LanguageHelper.ReplaceFileStr_OpenFile(banana) LanguageHelper.ReplaceFileStr('', 'x') LanguageHelper.ReplaceFileStr('a', 'b')");
        // Ending with another path is refused but keeps the open text, so the next call can still
        // save banana with its three replacements.
        m_w.Lua("LanguageHelper.ReplaceFileStr_End(other)");
        Assert.Equal("other", File.ReadAllText(other));
        m_w.Lua("LanguageHelper.ReplaceFileStr_End(banana)");
        Assert.Equal("bbnbnb", File.ReadAllText(banana));

        // After a failed open the text of the file before is gone, so nothing of it reaches another file.
        m_w.Lua("LanguageHelper.ReplaceFileStr_OpenFile(banana)");
        Assert.False(m_w.Lua<bool>("return (pcall(LanguageHelper.ReplaceFileStr_OpenFile, banana .. '.missing'))"));
        // Had the text of banana survived the failed open, this call would have created the
        // missing file with it.
        m_w.Lua("LanguageHelper.ReplaceFileStr_End(banana .. '.missing')");
        Assert.False(File.Exists(banana + ".missing"));
        // The messages are compared in call order. The failed open adds none, since it reaches Lua
        // as an error.
        Assert.Equal(
            ["ReplaceFileStr: no file is open", "ReplaceFileStr_End: no file is open", "ReplaceFileStr: an empty text", "ReplaceFileStr_End: " + other + " is not the open file", "ReplaceFileStr_End: no file is open"],
            m_w.Log.Errors.Where(l => l.StartsWith("[LanguageHelper] ", StringComparison.Ordinal)).Select(l => l["[LanguageHelper] ".Length..]).Select(l => Prefix(l)));
    }

    /// <summary>
    /// Cuts a log line down to its fixed wording, so that details after it do not matter. An
    /// unknown line comes back whole, which shows it in full when the comparison fails.
    /// </summary>
    private static string Prefix(string line)
    {
        foreach (var p in new[] { "ReplaceFileStr: no file is open", "ReplaceFileStr_End: no file is open", "ReplaceFileStr: an empty text" })
            if (line.StartsWith(p, StringComparison.Ordinal)) return p;
        int cut = line.IndexOf(" is not the open file", StringComparison.Ordinal);
        return cut > 0 ? line[..(cut + " is not the open file".Length)] : line;
    }
}
