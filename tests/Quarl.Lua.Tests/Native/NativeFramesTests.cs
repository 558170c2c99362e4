using System.Globalization;
using System.Text.RegularExpressions;
using Quarl.Lua.Native;
using Quarl.Lua.Tests.Binding;
using Xunit;

namespace Quarl.Lua.Tests.NativeFrames;

/// <summary>The native raise frames: their bytes are the disassembly written beside the emitters, and where memory cannot be made executable the states take the Lua-side wrappers.</summary>
public sealed class NativeFramesTests
{
    // Distinct addresses, so a listing that swaps two of them fails.
    private static readonly Dictionary<string, long> s_addresses = new()
    {
        ["E"] = 0x1111_2222_3333_4444, ["M"] = 0x0102_0304_0506_0708, ["P"] = 0x2122_2324_2526_2728,
        ["G"] = 0x3132_3334_3536_3738, ["T"] = 0x4142_4344_4546_4748, ["X"] = 0x5152_5354_5556_5758,
    };

    private static readonly NativeRaise.LuaExports s_exports = new((nint)s_addresses["X"], (nint)s_addresses["P"], (nint)s_addresses["G"], (nint)s_addresses["T"]);

    public static TheoryData<string> Listings() => ["plain", "index"];

    [Theory]
    [MemberData(nameof(Listings))]
    public void TheEmittedBytesAreTheListingBesideTheEmitter(string name)
    {
        var (expected, offsets) = ReadListing(name);
        var emitted = name == "plain"
            ? NativeRaise.EmitPlain((nint)s_addresses["E"], s_exports)
            : NativeRaise.EmitIndex((nint)s_addresses["M"], s_exports);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(emitted));
        // The offsets written beside the instructions are where those instructions start.
        int at = 0;
        foreach (var (offset, length) in offsets)
        {
            Assert.Equal(at, offset);
            at += length;
        }
        Assert.Equal(emitted.Length, at);
    }

    // Where the probe page cannot be made executable every state takes the wrappers; where the probe
    // passes but a state's frames cannot be placed afterwards, that state does. Either says why, raises
    // the same messages, and the states after the refusal take the frames again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhereFramesCannotBePlacedTheStatesTakeTheWrappersAndSaySo(bool probeRefused)
    {
        int placed = 0;
        Func<byte[], nint> place = probeRefused
            ? _ => throw new InvalidOperationException("native frames cannot be made executable (mprotect failed, errno 13)")
            : code => placed++ == 0 ? NativeRaise.PlaceInPage(code) : throw new InvalidOperationException("no memory for native frames (mmap failed, errno 12)");
        string warning = probeRefused
            ? "[LuaState] native raise frames unavailable (native frames cannot be made executable (mprotect failed, errno 13)); errors of C# functions are raised through Lua-side wrappers"
            : "[LuaState] native raise frames cannot be placed (no memory for native frames (mmap failed, errno 12)); this state raises the errors of C# functions through Lua-side wrappers";
        var lines = new List<(LogLevel Level, string Text)>();
        void Listen(LogLevel level, string text) { lock (lines) lines.Add((level, text)); }
        EngineLog.Message += Listen;
        LuaState? lua = null;
        try
        {
            using (NativeRaise.JudgeAgainWith(place))
            {
                lua = new LuaState(raise: LuaRaiseMode.Fastest);
                Assert.Equal(!probeRefused, NativeRaise.IsAvailable);
            }
            Assert.True(probeRefused || placed >= 2);
            Assert.False(lua.RaisesNatively);
            Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text == warning);

            // The portable mode raises the same messages, through a plain function and a class's members.
            lua.RegisterFunction("boom", (_, _) => throw new InvalidOperationException("refused on purpose"));
            lua.Binder.Register<Counter>(luaNamespace: "");
            lua.DoString("""
                local ok, e = pcall(boom); first = e
                local c = Counter.New(4); second = c.Value
                local ok2 = pcall(function() return c:Add() end); third = tostring(ok2)
                local _, e4 = pcall(function() c:Throw() end); fourth = e4
                """);
            Assert.EndsWith("InvalidOperationException: refused on purpose", lua.GetGlobal<string>("first"));
            Assert.Equal(4.0, lua.GetGlobal<double>("second"));
            Assert.Equal("false", lua.GetGlobal<string>("third"));
            Assert.EndsWith(":4: InvalidOperationException: boom", lua.GetGlobal<string>("fourth"));
        }
        finally
        {
            EngineLog.Message -= Listen;
            lua?.Dispose();
        }
        // Once the refusal is over, the next state raises natively again where the frames are written for.
        using var after = new LuaState(raise: LuaRaiseMode.Fastest);
        Assert.Equal(NativeRaise.IsAvailable, after.RaisesNatively);
    }

    // The listing named "listing NAME:" in the emitters' source: its bytes with the addresses filled
    // in, and each instruction's offset and length.
    private static (byte[] Bytes, List<(int Offset, int Length)> Offsets) ReadListing(string name)
    {
        var source = File.ReadAllLines(Path.Combine(RepositoryRoot(), "src", "Quarl.Lua", "Native", "NativeRaise.cs"));
        int start = Array.FindIndex(source, l => l.Trim() == $"// listing {name}:");
        Assert.True(start >= 0, $"no listing \"{name}\" beside the emitters");
        var row = new Regex(@"^\s*//\s+([0-9a-f]{2})\s{2}((?:[0-9a-f]{2}|<[A-Z]>)(?: (?:[0-9a-f]{2}|<[A-Z]>))*)\s{2,}\S");
        var bytes = new List<byte>();
        var offsets = new List<(int, int)>();
        for (int i = start + 1; i < source.Length; i++)
        {
            var m = row.Match(source[i]);
            if (!m.Success) break;
            int before = bytes.Count;
            foreach (var token in m.Groups[2].Value.Split(' '))
            {
                if (token.StartsWith('<')) bytes.AddRange(BitConverter.GetBytes(s_addresses[token[1..^1]]));
                else bytes.Add(byte.Parse(token, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
            offsets.Add((int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture), bytes.Count - before));
        }
        Assert.NotEmpty(offsets);
        return (bytes.ToArray(), offsets);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Vuvuzod.slnx) is not above " + AppContext.BaseDirectory);
    }
}
