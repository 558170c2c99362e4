/*
 * Supplies the C# types that the binding tests expose to Lua, covering overloads, ref and out
 * parameters, indexers, events, delegates, extensions, inheritance and structs. Counter carries
 * the bulk of these shapes, and many of its methods return a text or number that reveals which
 * overload ran or which value arrived. The smaller types each isolate one case, such as a hidden
 * implementation behind an interface or a member that throws. Static members like Counter.Shared
 * and Counter.LastState belong to the process, so a value left there is seen by whichever test
 * runs next.
 */
using System.Numerics;
using System.Text;

namespace Quarl.Lua.Tests.Binding;

/// <summary>
/// The values are neither zero-based nor consecutive, so a conversion has to go by value and not by
/// position: 5 is Angry, and 0 names no member.
/// </summary>
public enum Mood { Calm = 1, Angry = 5 }

public delegate string Transformer(string input);

public class Counter
{
    public const int MaxValue = 100;
    public static int Shared { get; set; }
    public string Name = "counter";
    private readonly Dictionary<int, string> _slots = new();
    private readonly Dictionary<string, string> _named = new();

    public Counter() { }
    public Counter(int start) { Value = start; }

    public int Value { get; set; }
    public int ReadOnly => 1;
    public int Broken => throw new InvalidOperationException("no value");
    public static int StaticBroken => throw new NotSupportedException("static failure");
    public List<int> Items { get; } = new() { 7, 8, 9 };
    public Dictionary<string, int> Map { get; } = new() { ["two"] = 2 };

    public event Action<int>? Changed;
    public static event Action? Pinged;

    public static Counter Make(int v) => new(v);
    public static void Ping() => Pinged?.Invoke();
    /// <summary>
    /// An event without handlers is null, which is why the count falls back to 0.
    /// </summary>
    public static int PingedHandlerCount => Pinged?.GetInvocationList().Length ?? 0;

    public double Add(double a, double b) => a + b;
    /// <summary>
    /// Each overload names its parameter type in the result, so the text tells which one was
    /// chosen: 5 as int gives "int 5", while an argument that fits only object gives its runtime
    /// type name.
    /// </summary>
    public string Describe(int i) => "int " + i;
    public string Describe(string s) => "string " + s;
    public string Describe(object o) => "object " + o.GetType().Name;
    public int Optional(int a, int b = 5) => a + b;
    public int Sum(params int[] xs) => xs.Sum();
    /// <summary>
    /// On text that is no integer this returns false and value is 0.
    /// </summary>
    public bool TryParse(string text, out int value) => int.TryParse(text, out value);
    public void Swap(ref int a, ref int b) => (a, b) = (b, a);
    public void Throw() => throw new InvalidOperationException("boom");
    public Mood MoodOf(Mood m) => m;
    public string Pick(int i) => "int";
    public string Pick(string s) => "string";
    public Counter Self() => this;
    /// <summary>
    /// Value is stored before the event fires, so a handler that reads it back sees the new number.
    /// </summary>
    public void Raise(int v) { Value = v; Changed?.Invoke(v); }
    public int Apply(Func<int, int> f, int x) => f(x);
    public string Transform(Transformer t, string s) => t(s);
    public byte[] Bytes() => Encoding.ASCII.GetBytes("abc");
    public int[] Numbers() => [4, 5, 6];
    public Func<int, int> Tripler => x => x * 3;
    public string Run(Action<string> action) { action("ran"); return "ok"; }
    public int ByteCount(byte[] data) => data.Length;
    /// <summary>
    /// The table is built in the state passed as the first argument and holds a copy of Value, so a
    /// later change to the counter does not show in it.
    /// </summary>
    public LuaTable Snapshot(LuaState lua, string label)
    {
        var t = lua.NewTable(0, 2);
        t.RawSet("label", label);
        t.RawSet("value", Value);
        return t;
    }
    /// <summary>
    /// Compares by reference with LastState, which the caller has to set beforehand; while it is
    /// null, a real state reports "other".
    /// </summary>
    public static string StateName(LuaState lua, int n) => (ReferenceEquals(lua, LastState) ? "same" : "other") + " " + n;
    public static LuaState? LastState;
    public int SumList(List<int> xs) => xs.Sum();
    public int SumArray(int[] xs) => xs.Sum();
    public int CountMap(Dictionary<string, int> map) => map.Values.Sum();
    public string TypeName(Type t) => t.Name;
    public Vector2 EchoV2(Vector2 v) => v;
    public Vector3 EchoV3(Vector3 v) => v;
    public Vector4 EchoV4(Vector4 v) => v;
    public Quaternion EchoQuat(Quaternion q) => q;
    public Color EchoColor(Color c) => c;
    public Rect EchoRect(Rect r) => r;

    /// <summary>
    /// The int and string indexers keep separate stores, so [1] and ["1"] never see each other's
    /// entry. A missing key reads as "none" instead of throwing.
    /// </summary>
    public string this[int i] { get => _slots.TryGetValue(i, out var v) ? v : "none"; set => _slots[i] = value; }
    public string this[string k] { get => _named.TryGetValue(k, out var v) ? v : "none"; set => _named[k] = value; }

    public int ChangedHandlerCount => Changed?.GetInvocationList().Length ?? 0;
    public override string ToString() => "Counter(" + Value + ")";
}

public static class CounterExtensions
{
    public static int Doubled(this Counter c) => c.Value * 2;
    public static int Scaled(this Counter c, int by) => c.Value * by;
}

public static class MathHelpers
{
    public static int Twice(int x) => x * 2;
    public static double Pi => Math.PI;
}

public class BaseThing
{
    public int BaseValue { get; set; } = 11;
    public string BaseMethod() => "base";
    public virtual string Kind() => "base kind";
}

public class DerivedThing : BaseThing
{
    public override string Kind() => "derived kind";
    /// <summary>
    /// The static type is the public interface while the object is an internal class, so a caller
    /// can work only from what IShape declares.
    /// </summary>
    public static IShape Create() => new HiddenSquare();
    /// <summary>
    /// Declared as BaseThing but two levels more derived at run time: Kind() answers "derived
    /// kind", and OnlyHere is not part of the declared type.
    /// </summary>
    public static BaseThing Unregistered() => new UnregisteredThing();
}

public class UnregisteredThing : DerivedThing
{
    public string OnlyHere() => "hidden";
}

public interface IShape
{
    double Area();
}

internal sealed class HiddenSquare : IShape
{
    public double Area() => 4;
}

public struct Point
{
    public float X, Y;
    public Point(float x, float y) { X = x; Y = y; }
    public readonly float Length() => MathF.Sqrt(X * X + Y * Y);
}

public sealed class Prop : EngineObject
{
    public Prop() : base("prop") { }
    public void Kill() => MarkDestroyed();
    public string Hello() => "hello";
}

public sealed class Widget
{
    public string Name() => "w";
}

// Members whose failures and conversions are easy to get wrong.
public sealed class Gate
{
    /// <summary>
    /// Subscribing fails each time, whereas unsubscribing succeeds and does nothing.
    /// </summary>
    public event Action? Opened { add => throw new InvalidOperationException("the gate is locked"); remove { } }
    public string Label(Mood m) => "mood " + m;
    public string Label(string s) => "text " + s;
    /// <summary>
    /// Only -32768 to 32767 fits the parameter; 40000, for example, is a valid Lua number but no
    /// short.
    /// </summary>
    public static string Small(short v) => "short " + v;
    /// <summary>
    /// A null argument yields "int? nil" and 3 yields "int? 3", so the text separates a missing
    /// value from zero.
    /// </summary>
    public static string Maybe(int? v) => "int? " + (v?.ToString() ?? "nil");
    public static string Whole(int v) => "int " + v;
}
