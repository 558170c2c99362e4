/*
 * Checks how the Lua module view.TitleMenu turns a schema asset and a message asset into a list of
 * menu keys, and what it does when either cannot be used. The constructor gives a Lua state the pb
 * library, the shell bindings and a minimal view table; Read then puts the assets into that table
 * and runs the module. Bad input must give the built-in keys and a single logged error, which the
 * tests read from the host of the ShellWorld. A last test compares the shipped binary files with
 * freshly compiled ones.
 */
using Quarl;
using Quarl.Lua;
using Quarl.Lua.Protobuf;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

/// <summary>The sample title screen reads its menu from a protocol-buffers message of the scenes bundle.</summary>
[Collection(EngineCollection.Name)]
public sealed class TitleMenuTests : IDisposable
{
    private static string Shipped(string file) => Path.Combine(SamplePackage.ContentFolder, "scenes", "title", file);

    private readonly ShellWorld m_world = new();
    private readonly LuaState m_lua = new();

    public TitleMenuTests()
    {
        LuaProtobuf.Open(m_lua);
        ShellLuaBindings.Register(m_lua.Binder);
        m_lua.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "content-lua"));
        // The scene controller view as the menu sees it: the pre-set objects by name.
        m_lua.DoString("view = { assets = {} } function view:GetPreSetupUO(name) return self.assets[name] end");
    }

    public void Dispose()
    {
        m_lua.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// A null argument leaves its asset unset, so view:GetPreSetupUO gives nil for that name; that
    /// is how the case without assets is built.
    /// </summary>
    private string[] Read(byte[]? schema, byte[]? message)
    {
        if (schema is not null) m_lua.SetGlobal("view.assets.menuSchema", new TextAsset(schema, "menu.pb"));
        if (message is not null) m_lua.SetGlobal("view.assets.menu", new TextAsset(message, "menu.bytes"));
        return m_lua.DoString<LuaTable>("return require('view.TitleMenu').Read(view)").ToArray<string>();
    }

    // A menu message, written by "pb" from the shipped schema.
    private static byte[] Menu(params string[] keys)
    {
        using var lua = new LuaState();
        LuaProtobuf.Open(lua);
        lua.SetGlobal("schema", File.ReadAllBytes(Shipped("menu.pb")));
        // Keys go into the Lua source unescaped, so they must hold no quote or backslash. The keys
        // "start" and "" give { key = 'start' }, { key = '' }.
        var entries = string.Join(", ", keys.Select(k => "{ key = '" + k + "' }"));
        return lua.DoString<byte[]>($"pb.load(schema) return pb.encode('vuvuzod.TitleMenu', {{ entries = {{ {entries} }} }})");
    }

    [Fact]
    public void The_shipped_message_gives_the_three_entries_in_order()
    {
        Assert.Equal(["start", "continue", "settings"], Read(File.ReadAllBytes(Shipped("menu.pb")), File.ReadAllBytes(Shipped("menu.bytes"))));
        Assert.Empty(m_world.Host.Errors);
    }

    [Fact]
    public void The_entries_are_whatever_the_message_says()
    {
        Assert.Equal(["gallery", "start"], Read(File.ReadAllBytes(Shipped("menu.pb")), Menu("gallery", "start")));
        Assert.Empty(m_world.Host.Errors);
    }

    /// <summary>
    /// The cut message loses its last three bytes, which fall in the key of the third entry; the
    /// error path counts entries from 1, hence entries[3].
    /// </summary>
    public static TheoryData<string, byte[]?, byte[]?, string> Broken => new()
    {
        { "no assets", null, null, "the view has no \"menuSchema\" and \"menu\" assets" },
        { "a cut message", File.ReadAllBytes(Shipped("menu.pb")), File.ReadAllBytes(Shipped("menu.bytes"))[..^3], "pb.decode: vuvuzod.TitleMenu: entries[3].key: " },
        { "a schema that does not parse", [0xFF, 0x01], File.ReadAllBytes(Shipped("menu.bytes")), "pb.load: the data is not a serialized FileDescriptorSet" },
        { "an empty menu", File.ReadAllBytes(Shipped("menu.pb")), [], "the menu has no entries" },
        { "an entry without key", File.ReadAllBytes(Shipped("menu.pb")), Menu("start", ""), "entry 2 has no key" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_menu_that_cannot_be_read_is_logged_and_the_built_in_menu_shows(string what, byte[]? schema, byte[]? message, string expected)
    {
        // The built-in keys equal the shipped ones, so this list alone does not show that the
        // fallback ran; the logged error below does.
        Assert.Equal(["start", "continue", "settings"], Read(schema, message));
        var error = Assert.Single(m_world.Host.Errors);
        Assert.StartsWith("[TitleMenu] the menu message cannot be read, the built-in menu is shown: ", error);
        Assert.True(error.Contains(expected), what + ": " + error);
    }

    [Theory]
    [InlineData("menu.pb")]
    [InlineData("menu.bytes")]
    public void The_shipped_files_are_what_their_sources_compile_to(string file)
    {
        var fresh = Path.Combine(AppContext.BaseDirectory, "content-proto", file);
        Assert.True(File.ReadAllBytes(fresh).AsSpan().SequenceEqual(File.ReadAllBytes(Shipped(file))),
            $"content/scenes/title/{file} is not what content/proto compiles to; copy {fresh} over it");
    }
}
