/*
 * Checks calls into device classes by name and messages coming back from them. FakeSdk plays the
 * vendor class: the constructor registers it under a dotted name, and the tests reach its members
 * through DeviceBridge by string, covering overload choice, number conversion and error texts. The
 * way back goes through DeviceMessages.Send, which queues a message until a host step delivers it
 * to a method of a named scene object, here Receiver.
 */
using Quarl.Tests.Core;
using Xunit;

namespace Quarl.Tests.Devices;

public class DeviceBridgeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Members are looked up by the strings in the tests, so renaming one here compiles but breaks
    /// the calls. Static members keep their values from one test to the next.
    /// </summary>
    public sealed class FakeSdk
    {
        public static int Calls;
        public static string Channel = "store";
        public static string Login(string user) { Calls++; return "token:" + user; }
        public static long Add(long a, long b) => a + b;
        public static string Describe(int n) => "int " + n;
        public static string Describe(string s) => "string " + s;
        public static FakeSdk Current { get; } = new("activity");
        public static void Fail() => throw new InvalidOperationException("sdk down");
        // The integer overload comes first: a fraction must still reach the double one, not be rounded into this.
        public static string Scale(int n) => "int " + n;
        public static string Scale(double d) => "double " + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
        /// <summary>
        /// With no double overload beside it, a double argument must either convert to int without
        /// loss or be refused.
        /// </summary>
        public static string Count(int n) => "count " + n;
        public static string Broken => throw new InvalidOperationException("not ready");

        public FakeSdk(string name) => Name = name;
        public string Name { get; set; }
        public string Greet(string who, int times) => string.Concat(Enumerable.Repeat($"{Name}>{who};", times));
    }

    /// <summary>
    /// Runs before each test, after the host field is set up, so the name resolves in every call
    /// below.
    /// </summary>
    public DeviceBridgeTests() => DeviceBridge.RegisterClass<FakeSdk>("com.vendor.sdk.Bridge");

    [Fact]
    public void StaticCallsPickTheOverloadByArgumentsAndConvertNumbers()
    {
        Assert.Equal("token:amy", DeviceBridge.CallStatic<string>("com.vendor.sdk.Bridge", "Login", "amy"));
        Assert.Equal(5L, DeviceBridge.CallStatic<long>("com.vendor.sdk.Bridge", "Add", 2, 3));   // ints widen to long
        Assert.Equal("int 4", DeviceBridge.CallStatic<string>("com.vendor.sdk.Bridge", "Describe", 4));
        Assert.Equal("string x", DeviceBridge.CallStatic<string>("com.vendor.sdk.Bridge", "Describe", "x"));
        Assert.Equal("store", DeviceBridge.GetStatic<string>("com.vendor.sdk.Bridge", "Channel"));
    }

    [Theory]
    [InlineData(1.5, "double 1.5")]   // exact fit wins over the earlier int overload
    [InlineData(2, "int 2")]
    public void AnOverloadTheArgumentsFitExactlyWinsOverAnEarlierConvertingOne(object arg, string expected)
    {
        // arg is typed object, so the overload follows from the boxed value's runtime type: 1.5
        // arrives as a double, 2 as an int.
        Assert.Equal(expected, DeviceBridge.CallStatic<string>("com.vendor.sdk.Bridge", "Scale", arg));
    }

    [Fact]
    public void AFractionIsNeverRoundedIntoAnInteger()
    {
        // 3.0 has no fraction, so it converts to 3 exactly; 2.5 would lose its half and is
        // refused, with the argument's type named in the message.
        Assert.Equal("count 3", DeviceBridge.CallStatic<string>("com.vendor.sdk.Bridge", "Count", 3.0));
        var e = Assert.Throws<DeviceBridgeException>(() => DeviceBridge.CallStatic("com.vendor.sdk.Bridge", "Count", 2.5));
        Assert.Contains("Count does not take (Double)", e.Message);
    }

    [Fact]
    public void AThrowingPropertyIsADeviceErrorNamingTheMember()
    {
        var e = Assert.Throws<DeviceBridgeException>(() => DeviceBridge.GetStatic("com.vendor.sdk.Bridge", "Broken"));
        // The message must carry the getter's own exception text, "not ready", besides the full
        // member name.
        Assert.Contains("reading com.vendor.sdk.Bridge.Broken failed: not ready", e.Message);
    }

    [Fact]
    public void InstancesAreCreatedOrFetchedAndCalledByName()
    {
        var made = DeviceBridge.Create("com.vendor.sdk.Bridge", "bob");
        Assert.Equal("bob>x;bob>x;", made.Call<string>("Greet", "x", 2));
        // Asking for a DeviceObject yields a handle on the live instance, so the Set below is
        // visible through FakeSdk.Current.
        var current = DeviceBridge.GetStatic<DeviceObject>("com.vendor.sdk.Bridge", "Current");
        Assert.Equal("activity", current.Get<string>("Name"));
        current.Set("Name", "renamed");
        Assert.Equal("renamed", FakeSdk.Current.Name);
        // Current is one static instance for the whole run, so the name it started with is put
        // back for the check on "activity" above.
        FakeSdk.Current.Name = "activity";
    }

    /// <summary>
    /// Each case pairs a call with a fragment of its expected message. The calls are lambdas, so
    /// nothing throws while the data is built, and they run only after the constructor has
    /// registered the class.
    /// </summary>
    public static TheoryData<Action, string> Failures => new()
    {
        { () => DeviceBridge.CallStatic("no.such.Class", "X"), "device class 'no.such.Class' is not registered" },
        { () => DeviceBridge.CallStatic("com.vendor.sdk.Bridge", "Nope"), "has no static method 'Nope'" },
        { () => DeviceBridge.CallStatic("com.vendor.sdk.Bridge", "Login", 1.5), "Login does not take (Double)" },
        { () => DeviceBridge.CallStatic("com.vendor.sdk.Bridge", "Fail"), "Fail failed: sdk down" },
        { () => DeviceBridge.GetStatic("com.vendor.sdk.Bridge", "Missing"), "no static field or property 'Missing'" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void BadCallsFailWithAClearMessage(Action call, string message)
    {
        var e = Assert.Throws<DeviceBridgeException>(call);
        Assert.Contains(message, e.Message);
    }

    public class Receiver : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Found by its name and single string parameter. The frame number is stored with the
        /// payload to show when the message was delivered.
        /// </summary>
        public void OnSdkLogin(string payload) => Got.Add($"{payload}@{GameTime.FrameCount}");
        protected override void Update() => CallLog.Add("receiver.Update");
    }

    [Fact]
    public void MessagesSentFromAnotherThreadReachTheNamedObjectAtTheMessagesStage()
    {
        CallLog.Clear();
        var r = new SceneObject("VUVUzod").AddComponent<Receiver>();
        var hidden = new SceneObject("VUVUzod");   // inactive twin with the same name is skipped
        hidden.SetActive(false);
        hidden.AddComponent<Receiver>();
        var stage = new List<string>();
        // The two hooks bracket the delivery: a count of 0 at Destruction and 2 at Messages shows
        // that both messages arrived in between.
        Engine.AddStageHook(FrameStage.Destruction, _ => stage.Add("destruction:" + r.Got.Count));
        Engine.AddStageHook(FrameStage.Messages, _ => stage.Add("messages:" + r.Got.Count));

        var t = new Thread(() => { DeviceMessages.Send("VUVUzod", "OnSdkLogin", "{\"ok\":1}"); DeviceMessages.Send("VUVUzod", "OnSdkLogin", "second"); });
        t.Start();
        // Both sends have finished once Join returns, so the empty list that follows shows that
        // Send only queues and leaves delivery to the step.
        t.Join();
        Assert.Empty(r.Got);
        _host.Step();

        // One step delivers both messages, in the order sent and within frame 1.
        Assert.Equal(new[] { "{\"ok\":1}@1", "second@1" }, r.Got);
        Assert.Equal(new[] { "destruction:0", "messages:2" }, stage);
        Assert.Empty(hidden.GetComponent<Receiver>()!.Got);
    }

    [Fact]
    public void MessagesToMissingObjectsOrMethodsAreReportedNotThrown()
    {
        var warnings = new List<string>();
        void Listen(LogLevel l, string s) { if (l == LogLevel.Warning) warnings.Add(s); }
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting after a failed test.
        EngineLog.Message += Listen;
        try
        {
            new SceneObject("VUVUzod").AddComponent<Receiver>();
            DeviceMessages.Send("Nobody", "OnSdkLogin", "x");
            // Here the object exists and only the method is missing, so the warning has to name
            // the method and the parameter it looked for.
            DeviceMessages.Send("VUVUzod", "NoSuchMethod", "x");
            _host.Step();
        }
        finally { EngineLog.Message -= Listen; }
        Assert.Contains(warnings, w => w.Contains("no active object named 'Nobody'"));
        Assert.Contains(warnings, w => w.Contains("NoSuchMethod(string)"));
    }
}
