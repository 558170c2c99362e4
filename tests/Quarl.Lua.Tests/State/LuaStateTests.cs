/*
 * Exercises a Lua state from C#: running chunks, reading and writing globals by dotted name,
 * loading files and native modules, measuring memory and closing. Most tests set up globals with a
 * chunk, call one entry point and check either the converted results or the script exception.
 * After a failure, several run another small chunk to show that the state still works. The last
 * tests close the state while Lua is running, through a C# function that Lua calls.
 */
using Quarl.Lua;
using Xunit;

namespace Quarl.Lua.Tests.State;

public sealed class LuaStateTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so globals, loaders
    /// and files do not carry over between tests.
    /// </summary>
    private readonly LuaState _lua = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("quarl-lua-").FullName;

    public void Dispose()
    {
        // Some tests have already closed the state by this point, so a second Dispose has to be
        // harmless.
        _lua.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void DoString_returns_every_result_in_its_natural_form()
    {
        var r = _lua.DoString("return 1.5, 'two', true, nil, {}");
        // The nil in fourth place keeps its slot, so the count is five and later results do not
        // move up. The table comes back as a handle that the caller must release.
        Assert.Equal(5, r.Length);
        Assert.Equal(1.5, r[0]);
        Assert.Equal("two", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        var t = Assert.IsType<LuaTable>(r[4]);
        t.Release();
    }

    [Fact]
    public void Syntax_error_is_a_script_exception_with_the_syntax_status()
    {
        // The leading "=" tells Lua to use the chunk name as it stands, which is why the message
        // starts with "broken:1:".
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("return +", "=broken"));
        Assert.Equal(Native.LuaApi.LUA_ERRSYNTAX, ex.Status);
        Assert.StartsWith("broken:1:", ex.Message);
        Assert.Equal(3, _lua.DoString<int>("return 1 + 2"));
    }

    [Fact]
    public void Runtime_error_carries_the_lua_traceback()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("local function inner() error('deep') end\ninner()", "=chunk"));
        Assert.Equal("chunk:1: deep", ex.Message);
        Assert.NotNull(ex.LuaTraceback);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
        Assert.Contains("inner", ex.LuaTraceback);
    }

    [Fact]
    public void Non_string_error_values_are_described()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("error({})"));
        // Only the prefix is checked, because the text after it differs from run to run.
        Assert.StartsWith("table: ", ex.Message);
    }

    [Theory]
    [InlineData("G", "G = 5", 5.0)]
    [InlineData("N.Awake", "N = { Awake = 7 }", 7.0)]
    [InlineData("A.B.C", "A = { B = { C = 9 } }", 9.0)]
    public void Globals_are_read_by_dotted_names(string name, string setup, double expected)
    {
        _lua.DoString(setup);
        Assert.Equal(expected, _lua.GetGlobal<double>(name));
    }

    /// <summary>
    /// The cases fail at different depths: an absent global, a part below an absent global, and a
    /// field of S.len, which in Lua is a string library function. None of them may raise an error.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("Missing.Part")]
    [InlineData("S.len.x")]
    public void Missing_globals_read_as_the_default(string name)
    {
        _lua.DoString("S = 'text'");
        Assert.Null(_lua.GetGlobal<object?>(name));
        Assert.Equal(0, _lua.GetGlobal<int>(name));
    }

    [Fact]
    public void Globals_are_written_by_dotted_names_and_need_the_tables_on_the_way()
    {
        _lua.DoString("N = {}");
        _lua.SetGlobal("N.Value", 42);
        _lua.SetGlobal("Top", "x");
        Assert.Equal(42, _lua.DoString<int>("return N.Value"));
        Assert.Equal("x", _lua.DoString<string>("return Top"));
        // A write does not create missing tables on the path, whereas a read through a missing one
        // gives the default.
        Assert.Throws<LuaScriptException>(() => _lua.SetGlobal("Nope.Value", 1));
    }

    [Fact]
    public void Global_access_runs_metamethods_in_protected_mode()
    {
        _lua.DoString("setmetatable(_G, { __index = function(_, k) error('strict: ' .. k) end })");
        var ex = Assert.Throws<LuaScriptException>(() => _lua.GetGlobal<object?>("Undefined"));
        Assert.Contains("strict: Undefined", ex.Message);
        // The strict metatable is still in place; this chunk works because it reads no globals.
        Assert.Equal(2, _lua.DoString<int>("return 2"));
    }

    [Fact]
    public void Global_functions_are_found_and_called_by_dotted_name()
    {
        _lua.DoString("N = { Awake = function(a, b) return a * b end }");
        using var f = _lua.GetFunction("N.Awake");
        Assert.NotNull(f);
        Assert.Equal(12, f!.Invoke<int, int, int>(3, 4));
        // N exists but is a table, so it gives null like a name that is not there.
        Assert.Null(_lua.GetFunction("N"));
        Assert.Null(_lua.GetFunction("Nothing"));
    }

    [Fact]
    public void Global_calls_by_name_return_every_result_and_log_a_missing_function()
    {
        _lua.DoString("Game = { Twice = function(a, b) return a * 2, b .. b end }");
        // The argument goes in as an int and the result comes back as a double: 3 * 2 gives 6.0.
        Assert.Equal(new object?[] { 6.0, "xx" }, _lua.CallGlobal("Game.Twice", 3, "x"));
        var lines = new List<string>();
        Action<LogLevel, string> listen = (level, text) => { if (level == LogLevel.Error) lines.Add(text); };
        // The log event is static and outlives the test, so the handler is removed in the finally
        // block even when the assertion fails.
        EngineLog.Message += listen;
        try { Assert.Null(_lua.CallGlobal("Game.Missing")); }
        finally { EngineLog.Message -= listen; }
        Assert.Contains("[LuaState] Lua function not found: Game.Missing", lines);
    }

    [Fact]
    public void Require_and_dofile_read_through_the_file_loader()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "game"));
        // Lua passes the module name to the chunk as "...", so the returned table records what was
        // required. Loaded counts how often the file runs.
        File.WriteAllText(Path.Combine(_dir, "game", "Mod.lua"), "Loaded = (Loaded or 0) + 1\nreturn { name = ... }");
        File.WriteAllText(Path.Combine(_dir, "Run.lua"), "return 'ran'");
        _lua.AddSearchPath(_dir);
        using var mod = _lua.Require<LuaTable>("game.Mod");
        Assert.Equal("game.Mod", mod.Get<string>("name"));
        using var again = _lua.Require<LuaTable>("game.Mod");
        // These are two handles to one table: the second require returns the cached module, so
        // Loaded stays at 1.
        Assert.True(mod.ValueEquals(again));
        Assert.Equal(1, _lua.GetGlobal<int>("Loaded"));
        Assert.Equal("ran", _lua.DoString<string>("return dofile('Run.lua')"));
        Assert.Equal("ran", _lua.DoFile("Run.lua")[0]);
    }

    [Fact]
    public void A_custom_loader_serves_modules_and_reports_syntax_errors_with_the_module_name()
    {
        // Replaces file access with an in-memory set of sources. A module required as "ok" is
        // looked up as "ok.lua", and that file name also appears in the error messages.
        _lua.Loader = new DictionaryLoader(new()
        {
            ["ok.lua"] = "return 5",
            ["bad.lua"] = "return = 1",
        });
        Assert.Equal(5, _lua.Require<int>("ok"));
        var ex = Assert.Throws<LuaScriptException>(() => _lua.Require<object>("bad"));
        Assert.Contains("bad.lua:1:", ex.Message);
        var missing = Assert.Throws<LuaScriptException>(() => _lua.Require<object>("absent"));
        Assert.Contains("no file 'absent.lua' in the C# loader", missing.Message);
        Assert.Throws<LuaScriptException>(() => _lua.DoFile("absent"));
    }

    /// <summary>
    /// Expected values: lpeg returns the position after the match, so "ab" gives 3; 12 and 10 share
    /// only bit 8; the five bytes of "hello" encode to 8 base64 characters. The cjson.safe probe
    /// gives 1 when decoding bad input returns an error as second result instead of raising it.
    /// </summary>
    [Theory]
    [InlineData("lpeg", "return lpeg.match(lpeg.P'ab', 'abc')", 3.0)]
    [InlineData("bit", "return bit.band(12, 10)", 8.0)]
    [InlineData("cjson", "return require('cjson').decode('[1,2,3]')[3]", 3.0)]
    [InlineData("cjson.safe", "return select(2, require('cjson.safe').decode('{') ) and 1 or 0", 1.0)]
    [InlineData("socket.core", "return type(require('socket.core').gettime())=='number' and 1 or 0", 1.0)]
    [InlineData("mime.core", "return #require('mime.core').b64('hello')", 8.0)]
    public void System_c_modules_open_with_the_global_symbols_of_the_library(string module, string probe, double expected)
    {
        _lua.OpenNativeModule(module);
        Assert.Equal(expected, _lua.DoString<double>(probe));
    }

    [Fact]
    public void Opening_a_list_of_modules_skips_and_reports_the_missing_ones()
    {
        // The missing module comes first, so the others load only if the failure does not stop the
        // list.
        var failures = _lua.OpenNativeModules("pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe");
        var only = Assert.Single(failures);
        Assert.Equal("pb", only.module);
        Assert.Contains("module 'pb' not found", only.error);
        Assert.True(_lua.DoString<bool>("return package.loaded.lpeg ~= nil and package.loaded['cjson.safe'] ~= nil and package.loaded['socket.core'] ~= nil"));
    }

    [Fact]
    public void Preloaded_c_modules_run_only_when_required()
    {
        _lua.PreloadNativeModule("socket.core");
        _lua.PreloadNativeModule("mime.core");
        // Preloading only registers the opener; package.loaded stays empty until require runs it.
        Assert.True(_lua.DoString<bool>("return package.preload['socket.core'] ~= nil and package.loaded['socket.core'] == nil"));
        Assert.Equal("number", _lua.DoString<string>("return type(require('socket.core').gettime())"));
    }

    [Fact]
    public void A_missing_c_module_is_a_clear_error_and_the_state_stays_usable()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.OpenNativeModule("pb"));
        Assert.Contains("native module 'pb' could not be opened", ex.Message);
        Assert.Contains("module 'pb' not found", ex.Message);
        Assert.False(_lua.TryOpenNativeModule("pb", out var error));
        Assert.NotNull(error);
        // Preloading a missing module fails at once, not at the later require.
        Assert.Throws<LuaScriptException>(() => _lua.PreloadNativeModule("pb"));
        Assert.Equal(4, _lua.DoString<int>("return 2 + 2"));
    }

    [Fact]
    public void Full_collection_frees_memory_and_memory_figures_are_consistent()
    {
        _lua.DoString("Big = {} for i = 1, 100000 do Big[i] = { i } end");
        long before = _lua.MemoryBytes;
        // Dropping the global makes all the inner tables unreachable, so the full collection can
        // free them.
        _lua.DoString("Big = nil");
        _lua.FullGC();
        Assert.True(_lua.MemoryBytes < before / 2, $"{_lua.MemoryBytes} vs {before}");
        Assert.Equal(_lua.MemoryBytes / 1024.0, _lua.MemoryKilobytes, 3);
    }

    [Fact]
    public void Closing_the_state_from_inside_a_lua_call_waits_for_the_call_to_return()
    {
        _lua.RegisterFunction("CloseNow", (s, L) => { s.Dispose(); return 0; });
        // The assignment after CloseNow still runs in a live state; the close takes effect once
        // the outermost call has returned.
        _lua.DoString("CloseNow() X = 1");
        Assert.True(_lua.IsClosed);
    }

    public static TheoryData<string> CollectingEntries() => ["full collection", "new tables", "array tables", "tables from dictionaries"];

    // A collection that C# starts outside every Lua call runs finalizers under a C API call of its
    // own; one that closes the state must wait for that call to return, or the call runs on freed memory.
    [Theory]
    [MemberData(nameof(CollectingEntries))]
    public void A_finalizer_that_closes_the_state_during_a_collection_started_from_csharp_closes_it_afterwards(string entry)
    {
        // Maps each case name to one C# call that can trigger a collection; the last name, "tables
        // from dictionaries", takes the default arm.
        Action<LuaState> step = entry switch
        {
            "full collection" => s => s.FullGC(),
            "new tables" => s => s.NewTable().Dispose(),
            "array tables" => s => s.NewArrayTable(new[] { 1, 2, 3 }).Dispose(),
            _ => s => s.NewTableFrom(new Dictionary<string, object> { ["a"] = 1, ["b"] = "two" }).Dispose(),
        };
        int finalized = 0;
        _lua.RegisterFunction("CloseNow", (s, L) => { finalized++; s.Dispose(); return 0; });
        // Each proxy is a userdata with its own metatable and becomes garbage as soon as its
        // iteration ends. Collecting beforehand makes it unlikely that the chunk itself reaches
        // them, which the next assertion confirms.
        _lua.DoString("""
            collectgarbage("collect")
            for i = 1, 20 do
              local p = newproxy(true)
              getmetatable(p).__gc = function() CloseNow() end
            end
            """);
        Assert.False(_lua.IsClosed);
        // The table-creating steps may need many rounds before Lua's collector finalizes a proxy.
        // The bound ends the loop if that never happens, and the assertion below then fails.
        for (int i = 0; i < 1_000_000 && !_lua.IsClosed; i++) step(_lua);
        Assert.True(_lua.IsClosed);
        // One collection may finalize several proxies before the state closes, so CloseNow can run
        // more than once and has to tolerate that.
        Assert.True(finalized >= 1);
    }

    /// <summary>
    /// Returning null reports a file as absent, which the require test sees as "no file
    /// 'absent.lua' in the C# loader".
    /// </summary>
    private sealed class DictionaryLoader(Dictionary<string, string> files) : LuaFileLoader
    {
        public override byte[]? ReadFile(string fileName) =>
            files.TryGetValue(ToRelativePath(fileName), out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
    }
}
