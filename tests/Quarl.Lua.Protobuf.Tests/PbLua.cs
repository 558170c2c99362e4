using Google.Protobuf;

namespace Quarl.Lua.Protobuf.Tests;

/// <summary>A Lua state with "pb" open and, unless asked otherwise, every test schema loaded.</summary>
public sealed class PbLua : IDisposable
{
    // A canonical text of a Lua value: keys sorted, sequences as {a,b}, bytes outside printable ASCII as \ddd.
    private const string DumpSource = """
        local function str(s)
          return '"' .. s:gsub('[^%w%p ]', function(c) return '\\' .. c:byte() end) .. '"'
        end
        local function order(a, b)
          local ta, tb = type(a), type(b)
          if ta ~= tb then return ta < tb end
          if ta == "boolean" then return (not a) and b end
          return a < b
        end
        function dump(v)
          local t = type(v)
          if t == "string" then return str(v) end
          if t == "number" then
            if v ~= v then return "nan" end
            if v == math.huge then return "inf" end
            if v == -math.huge then return "-inf" end
            if v == math.floor(v) and math.abs(v) <= 2^53 then return string.format("%d", v) end
            return string.format("%.17g", v)
          end
          if t ~= "table" then return tostring(v) end
          local keys, n = {}, 0
          for k in pairs(v) do n = n + 1; keys[n] = k end
          table.sort(keys, order)
          local parts = {}
          if n == #v then
            for i = 1, n do parts[i] = dump(v[i]) end
          else
            for _, k in ipairs(keys) do
              local ks = type(k) == "string" and k:match("^[%a_][%w_]*$") and k or "[" .. dump(k) .. "]"
              parts[#parts + 1] = ks .. "=" .. dump(v[k])
            end
          end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        """;

    public static string SchemaFolder => Path.Combine(AppContext.BaseDirectory, "schemas");

    public static string Schema(string file) => Path.Combine(SchemaFolder, file);

    public PbLua(LuaRaiseMode raise = LuaRaiseMode.Fastest, bool loadSchemas = true)
    {
        State = new LuaState(null, 0, raise);
        LuaProtobuf.Open(State);
        State.DoString(DumpSource, "=dump");
        if (loadSchemas) Run($"assert(pb.loadfile({Quote(Schema("all.pb"))}))");
    }

    public LuaState State { get; }

    public object?[] Run(string code) => State.DoString(code, "=test");

    public T Eval<T>(string expression) => State.DoString<T>("return " + expression, "=test");

    /// <summary>The canonical text of what the expression gives.</summary>
    public string Dump(string expression) => Eval<string>("dump(" + expression + ")");

    /// <summary>What pb.encode gives for the Lua table.</summary>
    public byte[] Encode(string type, string table) => Eval<byte[]>($"pb.encode('{type}', {table})");

    /// <summary>The canonical text of pb.decode of the bytes.</summary>
    public string Decode(string type, byte[] bytes)
    {
        State.SetGlobal("input", bytes);
        return Dump($"pb.decode('{type}', input)");
    }

    public string Decode(string type, IMessage message) => Decode(type, message.ToByteArray());

    /// <summary>The message of the error the code raises (it must raise one).</summary>
    public string ErrorOf(string code)
    {
        var ex = Assert.Throws<LuaScriptException>(() => State.DoString(code, "=test"));
        return ex.Message;
    }

    /// <summary>The error pb.decode raises for the bytes.</summary>
    public string DecodeError(string type, byte[] bytes)
    {
        State.SetGlobal("input", bytes);
        return ErrorOf($"pb.decode('{type}', input)");
    }

    public static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    public void Dispose() => State.Dispose();
}
