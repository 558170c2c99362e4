/*
 * Exercises the process id, quit and keyboard helpers of ZNLUtil and the type tests of
 * UOTypeHelper on a headless engine. Process calls go through whichever class is registered with
 * the device bridge: FakeProcess, which records kills instead of carrying them out, or the
 * desktop's own. That registration and the static fields of FakeProcess outlive a test, so the
 * process tests set what they rely on before calling ZNLUtil.
 */
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class DeviceAndTypeTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    public void Dispose()
    {
        // The fake process class replaces the desktop's for the whole process; give the desktop its own back.
        DesktopProcess.Register();
        m_host.Dispose();
    }

    /// <summary>
    /// A static class can implement no interface, so the bridge receives only the type and the link
    /// rests on member names. They are spelled as in Android's Process class and must stay so.
    /// </summary>
    public static class FakeProcess
    {
        public static int Pid = 4242;
        public static readonly List<int> Killed = new();
        public static int myPid() => Pid;
        public static void killProcess(int pid) => Killed.Add(pid);
    }

    /// <summary>
    /// With 4242 the kill list ends up as [4242]; with 0 it stays empty, yet the quit is requested
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(4242, true)]
    [InlineData(0, false)]
    public void KillGameEndsTheProcessUnlessItsIdIsZero(int pid, bool killed)
    {
        DeviceBridge.RegisterClass(ZNLUtil.AndroidProcessClass, typeof(FakeProcess));
        FakeProcess.Pid = pid;
        // The list is static and would otherwise still hold the kill of the previous case.
        FakeProcess.Killed.Clear();
        Assert.Equal(pid, ZNLUtil.GetGamePID());
        ZNLUtil.KillGame();
        Assert.True(Quarl.Engine.QuitRequested);
        Assert.Equal(killed ? [pid] : [], FakeProcess.Killed);
    }

    [Fact]
    public void On_the_desktop_the_game_has_its_own_process_id_and_ending_it_is_a_quit()
    {
        DesktopProcess.Register();
        var lines = new List<string>();
        // The lock lets messages arrive from several threads, which a plain List does not allow.
        void Keep(LogLevel level, string text) { lock (lines) lines.Add(text); }
        EngineLog.Message += Keep;
        try
        {
            Assert.Equal(Environment.ProcessId, ZNLUtil.GetGamePID());
            // Checked before the call, so the later true can only come from KillGame and not from
            // an earlier test.
            Assert.False(Quarl.Engine.QuitRequested);
            ZNLUtil.KillGame();
        }
        finally { EngineLog.Message -= Keep; }
        Assert.True(Quarl.Engine.QuitRequested);
        Assert.Contains("[ZNLUtil] KillGame", lines);
        Assert.Contains("[ZNLUtil] kill pid " + Environment.ProcessId, lines);

        using var lua = new Quarl.Lua.LuaState();
        ZNLCoreLuaBindings.Register(lua.Binder);
        // Lua numbers arrive as doubles. Any other result becomes -1, which matches no process id,
        // so the test fails on the comparison and not on a cast.
        Assert.Equal(Environment.ProcessId, lua.DoString("return ZNLUtil.GetGamePID()")[0] is double d ? (int)d : -1);
    }

    [Fact]
    public void The_keyboard_ratio_is_the_share_of_the_screen_the_on_screen_keyboard_covers()
    {
        m_host.Backend.ScreenHeight = 1000;
        Assert.Equal(0f, ZNLUtil.GetKeyboardHeightRatio());
        m_host.Backend.ScreenKeyboardHeight = 400;
        Assert.Equal(0.4f, ZNLUtil.GetKeyboardHeightRatio(), 5);
        // The keyboard still covers 400 here, so the zero comes from the height check and not from
        // an absent keyboard.
        m_host.Backend.ScreenHeight = 0;
        Assert.Equal(0f, ZNLUtil.GetKeyboardHeightRatio());
    }

    /// <summary>
    /// The first case is (1000 - 600) / 1000 = 0.4. In the second, plain float division would give
    /// negative infinity instead of 0.
    /// </summary>
    [Theory]
    [InlineData(1000f, 600f, 0.4f)]
    [InlineData(0f, 600f, 0f)]
    public void TheKeyboardRatioNeverDividesByAZeroHeight(float display, float visible, float expected) =>
        Assert.Equal(expected, ZNLUtil.KeyboardHeightRatio(display, visible), 5);

    [Fact]
    public void TypeTestsFollowDerivationAndTreatDestroyedObjectsAsAbsent()
    {
        Assert.True(UOTypeHelper.IsUOTypeOf(typeof(Quarl.UI.Button), UOTypeHelper.SelectableType));
        Assert.False(UOTypeHelper.IsUOTypeOf(UOTypeHelper.SelectableType, typeof(Quarl.UI.Button)));
        // The cast selects the overload that takes a Type; the null then counts as no match.
        Assert.False(UOTypeHelper.IsUOTypeOf((Type?)null, UOTypeHelper.TextureType));
        var obj = new SceneObject("x");
        Assert.True(UOTypeHelper.IsUOTypeOf(obj, UOTypeHelper.GameObjectType));
        EngineObject.DestroyImmediate(obj);
        // The variable still refers to a C# object after the destruction, so a null check on the
        // reference alone would wrongly answer true.
        Assert.False(UOTypeHelper.IsUOTypeOf(obj, UOTypeHelper.GameObjectType));
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        Assert.True(UOTypeHelper.IsUOTypeOf(source, UOTypeHelper.AudioSourceType));
        Assert.False(UOTypeHelper.IsUOTypeOf(source, UOTypeHelper.AudioClipType));
        Assert.False(UOTypeHelper.IsUOTypeOf(UOTypeHelper.AudioSourceType, UOTypeHelper.RendererType));
    }
}
