/*
 * Exercises ZNLViewLuaBridge without a live view: a controller table made in Lua is set on the
 * bridge, its functions are called by name, and the effects are read from Lua globals, return
 * values or the captured log. The tests pin down how long function lookups are cached, which calls
 * log and which fail silently, and when controller handles are released. The last test turns to
 * ZNLView itself and the named values set up on it before its controller runs.
 */
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core.View;

[Collection(EngineCollection.Name)]
public sealed class BridgeCallTests : IDisposable
{
    private readonly LuaGameFixture m_game = new();
    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// The snippet must return a table; the handle then goes to SetCtrl, after which the bridge
    /// releases it on replacement or disposal.
    /// </summary>
    private LuaTable Table(string code) => m_game.Lua.DoString<LuaTable>(code);

    [Fact]
    public void TryFormsRememberAMissUntilDisposedWhileTheLoggingFormLooksAgain()
    {
        using var log = LogCapture.Start();
        var bridge = new ZNLViewLuaBridge();
        var ctrl = Table("c = { __moduleName = 'Late' }; return c");
        // With no module name passed, the bridge takes it from the table's __moduleName field.
        bridge.SetCtrl(ctrl, null);
        Assert.Equal("Late", bridge.LuaModuleName);

        Assert.False(bridge.TryCallMethodOnCtrl("Hello"));
        m_game.Lua.DoString("function c:Hello(x) hello = x end");
        // Still false although Hello now exists, because the first miss was cached; neither miss
        // is logged.
        Assert.False(bridge.TryCallMethodOnCtrl("Hello", 1));
        Assert.Empty(log.Errors);

        bridge.CallMethodOnCtrl("Missing");
        bridge.CallMethodOnCtrl("Missing");
        Assert.Equal(2, log.Errors.Count(e => e == "[ZNLViewLuaBridge] Lua function is not found Late.Missing"));

        // The logging form ignores the remembered miss, finds Hello and caches it, which is why
        // the Try form succeeds just below.
        bridge.CallMethodOnCtrl("Hello", 5);
        Assert.Equal(5, m_game.Lua.GetGlobal<int>("hello"));
        Assert.True(bridge.TryCallMethodOnCtrl("Hello", 6));
        Assert.Equal(6, m_game.Lua.GetGlobal<int>("hello"));
    }

    [Fact]
    public void InvokeFormsReturnLuaResultsOrTheDefault()
    {
        var bridge = new ZNLViewLuaBridge();
        bridge.SetCtrl(Table("return { Sum = function(self, a, b) return a + b end, Free = function(a) return a * 3 end }"), "M");
        Assert.Equal(7, bridge.InvokeMethodOnCtrl("Sum", -1, 3, 4));
        // InvokeMethod passes no controller, so 4 arrives as a and gives 12; InvokeMethodOnCtrl
        // puts the controller first as self.
        Assert.Equal(12f, bridge.InvokeMethod("Free", 0f, 4));
        Assert.True(bridge.TryInvokeMethodOnCtrl("Sum", -1, out var r, 1, 1));
        Assert.Equal(2, r);
        Assert.False(bridge.TryInvokeMethodOnCtrl("Nope", -1, out r));
        Assert.Equal(-1, r);
        bridge.DisposeCtrl();
        // With the controller gone the call does not throw but returns the caller's default, -1.
        Assert.Equal(-1, bridge.InvokeMethodOnCtrl("Sum", -1, 3, 4));
    }

    [Fact]
    public void AResultOfTheWrongKindIsLoggedAndGivesTheDefaultInsteadOfFailingTheCaller()
    {
        using var log = LogCapture.Start();
        var bridge = new ZNLViewLuaBridge();
        bridge.SetCtrl(Table("return { Word = function(self) return 'not a number' end, Num = function(self) return 4 end }"), "M");
        Assert.Equal(-1, bridge.InvokeMethodOnCtrl("Word", -1));
        // A result that cannot be converted counts as a failure: the Try form returns false, sets
        // the out value to the default and, unlike with a missing function, logs an error.
        Assert.False(bridge.TryInvokeMethodOnCtrl("Word", -2, out var r));
        Assert.Equal(-2, r);
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("[ZNLViewLuaBridge] Lua error in M.Word: ", StringComparison.Ordinal)));
        Assert.Equal(4, bridge.InvokeMethodOnCtrl("Num", -1));
    }

    [Fact]
    public void AControllerOfAnotherModuleDoesNotReuseTheCachedFunctions()
    {
        var bridge = new ZNLViewLuaBridge();
        bridge.SetCtrl(Table("return { Who = function(self) who = 'first' end }"), "First");
        bridge.CallMethodOnCtrl("Who");
        // The changed module name is what drops the cached Who; with the same name the old
        // function would go on being called, as the end of the test shows.
        bridge.SetCtrl(Table("return { Who = function(self) who = 'second' end }"), "Second");
        bridge.CallMethodOnCtrl("Who");
        Assert.Equal("second", m_game.Lua.GetGlobal<string>("who"));

        // Another instance of the same module shares its functions: the cache stays.
        bridge.SetCtrl(Table("return { Who = function(self) who = 'third' end }"), "Second");
        bridge.CallMethodOnCtrl("Who");
        Assert.Equal("second", m_game.Lua.GetGlobal<string>("who"));
    }

    [Fact]
    public void ReplacingTheControllerReleasesTheOldOneAndDisposeReleasesEverything()
    {
        var bridge = new ZNLViewLuaBridge();
        var first = Table("return { A = function() end }");
        bridge.SetCtrl(first, "M");
        bridge.CallMethodOnCtrl("A");
        var second = Table("return {}");
        bridge.SetCtrl(second, "M");
        // Replacing the controller releases the old handle even when the module name, and so the
        // function cache, stays the same.
        Assert.True(first.IsReleased);
        bridge.Dispose();
        Assert.True(second.IsReleased);
        Assert.Null(bridge.LuaCtrl);
    }

    [Fact]
    public void TooManyArgumentsAreLoggedAndNothingIsCalled()
    {
        using var log = LogCapture.Start();
        var bridge = new ZNLViewLuaBridge();
        bridge.SetCtrl(Table("return { Count = function(self, ...) counted = select('#', ...) end }"), "M");
        bridge.CallMethodOnCtrl("Count", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        Assert.Equal(10, m_game.Lua.GetGlobal<int>("counted"));
        bridge.CallMethodOnCtrl("Count", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11);
        Assert.Equal(10, m_game.Lua.GetGlobal<int>("counted"));
        // The controller counts as an argument: 10 values plus self make 11 and pass, while 11
        // plus self make the 12 reported here. The counted global stays at 10 because the call is
        // refused before it reaches Lua.
        Assert.Equal(["[LuaFunctionZNL] Unsupported args number 12"], log.Errors);
    }

    [Fact]
    public void PreSetValuesFindTheFirstAndTheAllTableTheLastUntilItsCacheIsDropped()
    {
        var obj = new SceneObject("pre");
        var view = obj.AddComponent<ZNLView>();
        view.PreSetupStrings =
        [
            new ZNLViewStringValuePair { name = "k", value = "one" },
            new ZNLViewStringValuePair { name = "k", value = "two" },
        ];
        Assert.Equal("one", view.GetPreSetupString("k"));
        var all = view.GetAllPreSetupStrings()!;
        // The table is filled in array order, so the later "two" overwrites "one", while the
        // lookup by name stops at the first match.
        Assert.Equal("two", all.RawGet<string>("k"));

        view.PreSetupString("k", "three");
        view.PreSetupString("new", "fresh");
        view.PreSetupNumber("n", 2.5f);
        Assert.Equal("three", view.GetPreSetupString("k"));
        // Setting k replaced an existing entry and setting new appended one, so two entries became
        // three.
        Assert.Equal(3, view.PreSetupStrings!.Length);
        // The table handed out earlier is cached and not updated by later setters; code that needs
        // the new values must drop the caches first.
        Assert.Same(all, view.GetAllPreSetupStrings());
        Assert.Null(all.RawGet<string?>("new"));

        view.DisposePreSetupCaches();
        var fresh = view.GetAllPreSetupStrings()!;
        Assert.Equal("fresh", fresh.RawGet<string>("new"));
        Assert.Equal(2.5, view.GetAllPreSetupNumbers()!.RawGet<double>("n"));
        Assert.Equal(0f, view.GetPreSetupNumber("absent"));
        Assert.Null(new ZNLViewLuaBridge().GetPreSetupUO("x"));
    }
}
