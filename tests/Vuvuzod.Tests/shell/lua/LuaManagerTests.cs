/*
 * Covers LuaManager from waking to soft restart: the Lua state it builds, the script bundles its
 * loader reads, the run of Main and the looper that beats once a frame. Waking builds a state
 * without running scripts. ZNLInitStart then loads the bundles listed in the configuration file,
 * calls the global Main and starts the looper. ZNLReinitialize closes the state and builds a new
 * one, and ZNLInitStart has to be called again to start the game. Tests write bundles into the
 * ShellWorld's folders first and read results from Lua globals or the log.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class LuaManagerTests : IDisposable
{
    private readonly ShellWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Main leaves its traces in globals that a test can read afterwards. Its require of
    /// logic.greeter succeeds only if the second bundle was loaded as well.
    /// </summary>
    private const string RecordingMain = """
        Started = Started or {}
        function Main()
          Started[#Started + 1] = "main"
          HadCommands = __ZNLLuaStartCommands ~= nil
          local greet = require("logic.greeter")
          Greeting = greet.Hello()
        end
        """;

    /// <summary>
    /// The bundles and their list must be on disk before ZNLInitStart reads them. No frame is
    /// stepped here, so callers get a looper that has not beaten yet.
    /// </summary>
    private LuaManager StartWithScripts(string main = RecordingMain)
    {
        m_world.WriteScriptBundle("lua", new Dictionary<string, string> { ["Main"] = main });
        m_world.WriteScriptBundle("lua_logic", new Dictionary<string, string> { ["greeter"] = "return { Hello = function() return 'hello' end }" }, folder: "logic");
        m_world.WriteBundlesConf("lua64/lua.quarl3d", "lua64/lua_logic.quarl3d");
        var lua = m_world.Add<LuaManager>(ManagerName.Lua);
        lua.ZNLInitStart();
        return lua;
    }

    [Fact]
    public void DoFile_runs_a_script_of_the_bundles_for_compiled_code_and_Lua()
    {
        var lua = StartWithScripts();
        // This bundle is written after the start and is not in the list, so the loader has to be
        // given it by hand.
        m_world.WriteScriptBundle("lua_tools", new Dictionary<string, string> { ["answer"] = "Ran = (Ran or 0) + 1 Answer = 6 * 7" }, folder: "tools");
        Assert.True(lua.Loader!.AddBundle("lua64/lua_tools.quarl3d"));
        lua.DoFile("tools/answer.lua");
        Assert.Equal(42, lua.LuaState!.GetGlobal<int>("Answer"));
        lua.LuaState.DoString("ZNLUtil.LuaManager:DoFile('tools/answer.lua')");
        // Ran reaches 2 because DoFile runs the script on each call, unlike require, which would
        // keep the first result.
        Assert.Equal(2, lua.LuaState.GetGlobal<int>("Ran"));
        Assert.Throws<LuaScriptException>(() => lua.DoFile("tools/none.lua"));
    }

    [Fact]
    public void The_loader_finds_the_resource_manager_once_it_is_registered()
    {
        var lua = m_world.Add<LuaManager>(ManagerName.Lua);
        // The same loader answers null first and the manager later, so it looks the manager up
        // when asked and the two may be added in either order.
        Assert.Null(lua.Loader!.resMgr);
        var res = m_world.Add<ResourceManager>(ManagerName.Resource);
        Assert.Same(res, lua.Loader.resMgr);
    }

    [Fact]
    public void Socket_events_reach_the_scripts_Network_OnSocket_through_the_dispatch_command()
    {
        var lua = m_world.Add<LuaManager>(ManagerName.Lua);
        var net = m_world.Add<NetworkManager>(ManagerName.Network);
        lua.LuaState!.DoString("got = {} Network = { OnSocket = function(code, buffer) got[#got + 1] = code .. ':' .. buffer:ReadString() end }");
        var buffer = new ByteBuffer();
        buffer.WriteString("hello");
        // The written bytes are wrapped in a new buffer for reading, one for each event. Both
        // events wait until the next frame, which delivers them in the order they were added.
        NetworkManager.AddEvent(101, new ByteBuffer(buffer.ToBytes()));
        NetworkManager.AddEvent(103, new ByteBuffer(buffer.ToBytes()));
        m_world.Host.Step(1);
        using var got = lua.LuaState.GetTable("got");
        Assert.Equal(["101:hello", "103:hello"], got!.ToArray<string>());
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.Same(net, ZNLUtil.NetworkManager);
    }

    [Fact]
    public void Waking_builds_a_state_with_the_C_modules_and_runs_no_script()
    {
        var lua = m_world.Add<LuaManager>(ManagerName.Lua);
        var state = lua.LuaState!;
        Assert.NotNull(state);
        // One call returns all the facts at once. cjson.safe answers broken input with nil and a
        // message instead of raising, so the second result of decode must not be nil. The last
        // value shows that no Main script has run.
        var r = state.DoString("""
            return type(package.loaded.lpeg), type(package.loaded.bit), type(package.loaded["socket.core"]),
                   type(package.loaded.cjson), type(package.loaded["cjson.safe"]),
                   type(package.preload["socket.core"]), type(package.preload["mime.core"]),
                   require("cjson").encode({1, 2}), select(2, require("cjson.safe").decode("{")) ~= nil,
                   type(WaitForSeconds), Main == nil
            """);
        Assert.Equal(new object?[] { "table", "table", "table", "table", "table", "function", "function", "[1,2]", true, "function", true }, r);
        // Every C module is on this machine, and "pb" is the host's own.
        Assert.Empty(NativeLuaModules.Missing);
        Assert.True(state.DoString<bool>("return require('pb') == pb and package.loaded.pb == pb and type(pb.decode) == 'function'"));
        Assert.Empty(m_world.Host.Errors);
        // The looper belongs to ZNLInitStart, so there is none after waking alone.
        Assert.Null(lua.Looper);
    }

    [Fact]
    public void Init_start_reads_the_listed_bundles_runs_Main_and_starts_the_looper()
    {
        var lua = StartWithScripts();
        Assert.True(lua.MainStarted);
        Assert.Equal("hello", lua.LuaState!.GetGlobal<string>("Greeting"));
        Assert.False(lua.LuaState.GetGlobal<bool>("HadCommands"));
        Assert.NotNull(lua.Looper);
        Assert.Same(lua.LuaState, lua.Looper!.State);
        m_world.Host.Step(2);
        // Two frames make two beats, counted from zero because the start itself steps no frame.
        Assert.Equal(2, lua.Looper.UpdateBeats);
    }

    [Fact]
    public void Start_commands_reach_Lua_as_an_array_table()
    {
        // The commands must be set before the start, since Main already reads them. Without them
        // the global stays nil, which is what HadCommands records in the other start test.
        AppConst.LuaStartCommands = ["skip-intro", "lang=cn"];
        var lua = StartWithScripts("function Main() Got = table.concat(__ZNLLuaStartCommands, ',') end");
        Assert.Equal("skip-intro,lang=cn", lua.LuaState!.GetGlobal<string>("Got"));
    }

    public static TheoryData<string, string, string> BrokenStarts => new()
    {
        // what is wrong, Main.lua's text (null: no module), the expected words of the tagged error
        { "no Main module", "", "\"Main\" is in none of the script bundles" },
        { "a Lua error in Main", "function Main() error('boom in main') end", "boom in main" },
        { "no global Main", "x = 1", "defines no global function Main" },
        { "a syntax error", "function Main(", "Main.lua" },
    };

    [Theory]
    [MemberData(nameof(BrokenStarts))]
    public void A_broken_start_is_one_tagged_error_and_the_looper_still_runs(string what, string main, string expected)
    {
        // An empty text means that no "lua" bundle is written. Another bundle takes its place, so
        // the loader has something to read and the failure is about the module alone. The list
        // names both files although one of them is absent in each case.
        if (main.Length > 0) m_world.WriteScriptBundle("lua", new Dictionary<string, string> { ["Main"] = main });
        else m_world.WriteScriptBundle("lua_other", new Dictionary<string, string> { ["x"] = "return 1" }, folder: "other");
        m_world.WriteBundlesConf("lua64/lua.quarl3d", "lua64/lua_other.quarl3d");
        var lua = m_world.Add<LuaManager>(ManagerName.Lua);

        lua.ZNLInitStart();

        Assert.False(lua.MainStarted, what);
        // Single matters here: one failed start must give one tagged line, not one for every step
        // that could not go on.
        var error = Assert.Single(m_world.Log.Errors, l => l.Contains("Start Main issue"));
        Assert.StartsWith("[LuaManager] Start Main issue: ", error);
        Assert.Contains(expected, error);
        Assert.NotNull(lua.Looper);
        m_world.Host.Step(1);
        Assert.Equal(1, lua.Looper!.UpdateBeats);
        // The state still runs code after the failure, so an error in Main does not cost the
        // manager its Lua state.
        Assert.Equal(3, lua.LuaState!.DoString<int>("return 1 + 2"));
    }

    [Fact]
    public void A_missing_bundles_conf_is_logged_and_the_fixed_list_is_still_read()
    {
        m_world.WriteScriptBundle("lua", new Dictionary<string, string> { ["Main"] = "function Main() Ran = true end" });
        var lua = m_world.Add<LuaManager>(ManagerName.Lua);
        lua.ZNLInitStart();
        Assert.Contains("[LuaManager] Missing bundles config file!", m_world.Log.Errors);
        // Main ran although no list exists, because the "lua" bundle is among those read without
        // one.
        Assert.True(lua.LuaState!.GetGlobal<bool>("Ran"));
    }

    [Fact]
    public void A_64_bit_process_takes_only_lua64_lines_and_the_later_one_wins()
    {
        m_world.WriteScriptBundle("lua", new Dictionary<string, string> { ["Main"] = "function Main() Which = require('logic.which') end" });
        m_world.WriteScriptBundle("lua_logic", new Dictionary<string, string> { ["which"] = "return '32'" }, folder: "logic", prefix: "lua/");
        m_world.WriteScriptBundle("lua_logic", new Dictionary<string, string> { ["which"] = "return '64'" }, folder: "logic");
        // Both lua_logic lines lead to the same key, so one copy has to win: the script returns
        // '64', not '32'. The empty first line must do no harm.
        m_world.WriteBundlesConf("", "lua64/lua.quarl3d", "lua/lua_logic.quarl3d", "lua64/lua_logic.quarl3d");
        var lua = m_world.Add<LuaManager>(ManagerName.Lua);
        lua.ZNLInitStart();
        Assert.Equal("64", lua.LuaState!.GetGlobal<string>("Which"));
        Assert.Contains("lua_logic", lua.Loader!.BundleKeys);
    }

    [Theory]
    [InlineData("lua64/../../outside/lua_logic.quarl3d")]
    [InlineData("lua64/lua_logic.quarl3d/../../../outside/lua_logic.quarl3d")]
    [InlineData("lua64:/lua_logic.quarl3d")]
    public void A_bundles_conf_line_that_leaves_the_data_folder_is_refused(string line)
    {
        // A bundle planted beside the data folder must not be read even though the line names it.
        var outside = Path.Combine(m_world.Root, "outside");
        Directory.CreateDirectory(outside);
        // The pcall turns a failed require into Ok = false, so Main itself still finishes and the
        // result can be read.
        m_world.WriteScriptBundle("lua", new Dictionary<string, string> { ["Main"] = "function Main() Ok, Which = pcall(require, 'logic.which') end" });
        var planted = m_world.WriteScriptBundle("lua_logic", new Dictionary<string, string> { ["which"] = "return 'planted'" }, folder: "logic");
        // The bundle is built in its normal place and then moved out, so it is a valid file and a
        // refusal cannot be put down to broken contents.
        File.Move(planted, Path.Combine(outside, "lua_logic.quarl3d"));
        m_world.WriteBundlesConf("lua64/lua.quarl3d", line);
        var lua = m_world.Add<LuaManager>(ManagerName.Lua);

        lua.ZNLInitStart();

        Assert.False(lua.LuaState!.GetGlobal<bool>("Ok"));
        Assert.DoesNotContain("lua_logic", lua.Loader!.BundleKeys);
        // The "lua64:" line need not leave a log line. For the other two, the loader must say that
        // the path goes outside.
        Assert.True(line.StartsWith("lua64:", StringComparison.Ordinal)
            || m_world.Log.Errors.Any(l => l.StartsWith("[LuaLoader] ", StringComparison.Ordinal) && l.Contains("outside the data folder")));
    }

    [Theory]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("logic.greeter", "lua_logic", "greeter.lua.bytes")]
    [InlineData("View/Title/TitleCtrl", "lua_view_title", "TitleCtrl.lua.bytes")]
    public void Module_names_map_to_bundle_keys_and_asset_names(string module, string key, string asset)
    {
        // The last part of the name becomes the asset and the folders before it form the key, in
        // lower case and joined with underscores: View/Title/TitleCtrl gives lua_view_title and
        // TitleCtrl.lua.bytes. Dots and slashes both separate parts, so a trailing .lua has to
        // come off first, or Main.lua would be read as a folder named Main.
        Assert.Equal((key, asset), LuaLoader.Locate(module));
    }

    [Fact]
    public void The_persistent_cache_survives_a_soft_restart_without_its_functions()
    {
        var lua = StartWithScripts();
        // The table mixes values that can be carried to another state with a function, which is
        // tied to the state that made it.
        lua.LuaState!.DoString("__ZNLGlobalPersistentCache = { n = 7, s = 'kept', nested = { deep = true }, f = function() end }");
        var oldState = lua.LuaState;
        // This handle is held across the restart to show that closing a state also releases the
        // references C# code still has into it.
        using var oldHandle = oldState.GetFunction("Main")!;

        lua.ZNLReinitialize();

        Assert.True(oldState.IsClosed);
        Assert.True(oldHandle.IsReleased);
        var state = lua.LuaState!;
        Assert.NotSame(oldState, state);
        // Numbers come back as doubles, hence 7.0. The nested table is carried over, f is gone,
        // and Main is nil because the new state has run no script yet.
        Assert.Equal(new object?[] { 7.0, "kept", true, true, true },
            state.DoString("local c = __ZNLGlobalPersistentCache return c.n, c.s, c.nested.deep, c.f == nil, Main == nil"));
        Assert.Contains(m_world.Log.Errors, l => l.Contains("LuaFunction with key f"));
        Assert.Null(lua.Looper);

        // The scripts drop the cache: the next restart brings back what was archived before.
        state.DoString("__ZNLGlobalPersistentCache = 'not a table'");
        lua.ZNLReinitialize();
        Assert.Equal("kept", lua.LuaState!.DoString<string>("return __ZNLGlobalPersistentCache.s"));
    }

    [Fact]
    public void After_a_soft_restart_the_game_starts_again_and_nothing_touches_the_closed_state()
    {
        var lua = StartWithScripts();
        var firstLooper = lua.Looper!;
        lua.ZNLReinitialize();
        m_world.Host.Step(2);
        // The old looper has let go of its state, so the two frames above had no closed state to
        // call into.
        Assert.Null(firstLooper.State);

        lua.ZNLInitStart();
        Assert.True(lua.MainStarted);
        Assert.Equal("hello", lua.LuaState!.GetGlobal<string>("Greeting"));
        m_world.Host.Step(2);
        // The count is 2 and not more because the second start made a new looper with its own
        // counter.
        Assert.Equal(2, lua.Looper!.UpdateBeats);
        Assert.Empty(m_world.Host.Errors);
    }

    [Fact]
    public void The_state_a_soft_restart_builds_opens_pb_again_with_no_schema_of_the_old_one()
    {
        var lua = m_world.Add<LuaManager>(ManagerName.Lua);
        // The library's own descriptor.proto makes a schema at hand.
        var schema = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(FileDescriptor.DescriptorProtoFileDescriptor.SerializedData) } };
        // The serialized schema goes over as a byte array, which pb.load takes as its input on the
        // Lua side.
        lua.LuaState!.SetGlobal("set", schema.ToByteArray());
        Assert.True(lua.LuaState.DoString<bool>("return pb.load(set) and pb.type('google.protobuf.FileDescriptorSet') ~= nil"));

        lua.ZNLReinitialize();

        // The null is the nil that pb.type gives for an unknown name: loaded schemas end with
        // their state, unlike the persistent cache, and scripts must load them again after a
        // restart.
        Assert.Equal(new object?[] { true, null }, lua.LuaState!.DoString("return require('pb') == pb, pb.type('google.protobuf.FileDescriptorSet')"));
        Assert.Empty(m_world.Host.Errors);
    }
}
