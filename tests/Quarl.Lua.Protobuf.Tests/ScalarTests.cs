/*
 * Compares the Lua module's handling of scalar fields with the protobuf library's `Scalars` class.
 * The rows in `Cases` pair a Lua table with the equal library message and feed two theories, one
 * for encoding and one for decoding followed by encoding. The remaining tests pin the Lua form of
 * decoded values: numbers where a double is exact, digit strings beyond that, and names or numbers
 * for enums. That form can be switched with `pb.option`, which acts on the state held in `_lua`.
 */
using Google.Protobuf;
using Test;

namespace Quarl.Lua.Protobuf.Tests;

using Color = Test.Color;

/// <summary>Every scalar type, checked against the protobuf library's own classes both ways.</summary>
public class ScalarTests : IDisposable
{
    private readonly PbLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The first value is Lua source, so backslashes are doubled to let Lua, not C#, read the
    /// escapes. Rows cover the range limits of the integer types. A new row must be true in both
    /// directions, since both theories use it.
    /// </summary>
    public static TheoryData<string, Scalars> Cases => new()
    {
        // Lua table, the same message made by the library
        { "{}", new Scalars() },
        { "{ d = 1.5, f = -2.25, b = true, s = 'reed', by = '\\0\\255\\1' }",
            new Scalars { D = 1.5, F = -2.25f, B = true, S = "reed", By = ByteString.CopyFrom(0, 255, 1) } },
        { "{ i32 = -1, s32 = -1, sf32 = -1 }", new Scalars { I32 = -1, S32 = -1, Sf32 = -1 } },
        { "{ i32 = 2147483647, u32 = 4294967295, fx32 = 4294967295, s32 = -2147483648 }",
            new Scalars { I32 = int.MaxValue, U32 = uint.MaxValue, Fx32 = uint.MaxValue, S32 = int.MinValue } },
        { "{ i64 = -9007199254740992, u64 = 9007199254740992, s64 = 123, fx64 = 1, sf64 = -5 }",
            new Scalars { I64 = -(1L << 53), U64 = 1UL << 53, S64 = 123, Fx64 = 1, Sf64 = -5 } },
        // Beyond 2^53 a 64-bit value travels as a string of digits.
        { "{ i64 = '-9223372036854775808', u64 = '18446744073709551615', s64 = '9223372036854775807', fx64 = '18446744073709551615', sf64 = '-9007199254740993' }",
            new Scalars { I64 = long.MinValue, U64 = ulong.MaxValue, S64 = long.MaxValue, Fx64 = ulong.MaxValue, Sf64 = -(1L << 53) - 1 } },
        { "{ i32 = '42', u32 = '7' }", new Scalars { I32 = 42, U32 = 7 } },
        { "{ color = 'BLUE' }", new Scalars { Color = Color.Blue } },
        { "{ color = 2 }", new Scalars { Color = Color.Green } },
        // Open enums keep numbers they have no name for.
        { "{ color = 77 }", new Scalars { Color = (Color)77 } },
        { "{ s = '水の上' }", new Scalars { S = "水の上" } },
        // Without presence a zero is not written; the library writes the same bytes.
        { "{ i32 = 0, s = '', b = false, d = 0, color = 'COLOR_UNSPECIFIED' }", new Scalars() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Encoding_writes_what_the_library_writes(string table, Scalars expected)
    {
        var bytes = _lua.Encode("test.Scalars", table);
        // The parsed comparison comes first because it names the differing field when it fails.
        // The byte comparison below is stricter: a zero written needlessly would parse to an equal
        // message but add bytes.
        Assert.Equal(expected, Scalars.Parser.ParseFrom(bytes));
        Assert.Equal(expected.ToByteArray(), bytes);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decoding_and_encoding_again_gives_the_same_bytes(string table, Scalars expected)
    {
        // The rows are shared with the encoding test, so the Lua source arrives here too, though
        // this test starts from the library's message.
        _ = table;
        _lua.State.SetGlobal("input", expected.ToByteArray());
        // Decoded values go straight back into the encoder, so whatever form they take in Lua,
        // such as digit strings, enum names or the unnamed enum number 77, must also be accepted
        // as input.
        var again = _lua.Eval<byte[]>("pb.encode('test.Scalars', pb.decode('test.Scalars', input))");
        Assert.Equal(expected.ToByteArray(), again);
    }

    [Fact]
    public void Decoded_values_have_their_Lua_types()
    {
        var message = new Scalars
        {
            D = 0.1, F = 0.5f, I32 = -7, I64 = -(1L << 53), U32 = 3_000_000_000, U64 = 1UL << 53, S32 = -9, S64 = 99,
            Fx32 = 5, Fx64 = 6, Sf32 = -11, Sf64 = -12, B = true, S = "a\"b", By = ByteString.CopyFrom(0, 10, 200), Color = Color.Red,
        };
        // The dump prints doubles with 17 significant digits, hence 0.10000000000000001 for 0.1.
        // Escapes in `by` are decimal, so byte 200 shows as \200. Both -2^53 and 2^53 are still
        // numbers here.
        Assert.Equal("""{b=true,by="\0\10\200",color="RED",d=0.10000000000000001,f=0.5,fx32=5,fx64=6,i32=-7,i64=-9007199254740992,s="a"b",s32=-9,s64=99,sf32=-11,sf64=-12,u32=3000000000,u64=9007199254740992}""",
            _lua.Decode("test.Scalars", message));
    }

    /// <summary>
    /// Pins the switch from number to string. 2^53 (9007199254740992) stays a number, while 2^53 +
    /// 1 would round to 2^53 as a double and so becomes a string.
    /// </summary>
    public static TheoryData<long, string> SignedBeyondDoubles => new()
    {
        { (1L << 53) + 1, "\"9007199254740993\"" },
        { -(1L << 53) - 1, "\"-9007199254740993\"" },
        { long.MaxValue, "\"9223372036854775807\"" },
        { long.MinValue, "\"-9223372036854775808\"" },
        { 1L << 53, "9007199254740992" },
    };

    [Theory]
    [MemberData(nameof(SignedBeyondDoubles))]
    public void A_64_bit_integer_a_double_cannot_hold_decodes_as_a_string_of_digits(long value, string lua)
    {
        // The same value goes through three wire forms: plain varint, zigzag varint and fixed
        // 64-bit. All must give the same Lua text. Doubled braces in the interpolated string below
        // stand for single ones.
        var text = _lua.Decode("test.Scalars", new Scalars { I64 = value, S64 = value, Sf64 = value });
        Assert.Equal($"{{i64={lua},s64={lua},sf64={lua}}}", text);
        // ... and that string encodes back to the same value.
        _lua.State.SetGlobal("input", new Scalars { I64 = value }.ToByteArray());
        var again = Scalars.Parser.ParseFrom(_lua.Eval<byte[]>("pb.encode('test.Scalars', pb.decode('test.Scalars', input))"));
        Assert.Equal(value, again.I64);
    }

    [Fact]
    public void Unsigned_64_bit_values_beyond_doubles_decode_as_strings()
    {
        // The largest unsigned value has all 64 bits set, so reading it as signed would give -1
        // instead of 18446744073709551615.
        Assert.Equal("""{fx64="18446744073709551615",u64="9007199254740993"}""",
            _lua.Decode("test.Scalars", new Scalars { U64 = (1UL << 53) + 1, Fx64 = ulong.MaxValue }));
    }

    [Fact]
    public void The_string_option_gives_every_64_bit_value_as_a_string_and_numbers_for_enums_on_request()
    {
        _lua.Run("pb.option('int64_as_string'); pb.option('enum_as_value')");
        // Even 5 and 6 become strings under this option, although a double holds them, while the
        // 32-bit `i32` stays a number.
        Assert.Equal("""{color=3,i32=5,i64="5",u64="6"}""", _lua.Decode("test.Scalars", new Scalars { I64 = 5, U64 = 6, I32 = 5, Color = Color.Blue }));
        // The opposite options undo the first pair on the same state, so a later call replaces the
        // earlier choice.
        _lua.Run("pb.option('int64_as_number'); pb.option('enum_as_name')");
        Assert.Equal("""{color="BLUE",i64=5}""", _lua.Decode("test.Scalars", new Scalars { I64 = 5, Color = Color.Blue }));
    }

    [Fact]
    public void Special_doubles_survive_the_round_trip()
    {
        var bytes = _lua.Encode("test.Scalars", "{ d = 1/0, f = -1/0 }");
        var m = Scalars.Parser.ParseFrom(bytes);
        Assert.Equal(double.PositiveInfinity, m.D);
        Assert.Equal(float.NegativeInfinity, m.F);
        // NaN is checked as dumped text, because in Lua it does not compare equal even to itself.
        Assert.Equal("{d=nan}", _lua.Decode("test.Scalars", new Scalars { D = double.NaN }));
    }
}
