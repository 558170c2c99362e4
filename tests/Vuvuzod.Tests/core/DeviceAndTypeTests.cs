using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class DeviceAndTypeTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    public void Dispose() => m_host.Dispose();

    public static class FakeProcess
    {
        public static int Pid = 4242;
        public static readonly List<int> Killed = new();
        public static int myPid() => Pid;
        public static void killProcess(int pid) => Killed.Add(pid);
    }

    [Theory]
    [InlineData(4242, true)]
    [InlineData(0, false)]
    public void KillGameEndsTheProcessUnlessItsIdIsZero(int pid, bool killed)
    {
        DeviceBridge.RegisterClass(ZNLUtil.AndroidProcessClass, typeof(FakeProcess));
        FakeProcess.Pid = pid;
        FakeProcess.Killed.Clear();
        Assert.Equal(pid, ZNLUtil.GetGamePID());
        ZNLUtil.KillGame();
        Assert.True(Quarl.Engine.QuitRequested);
        Assert.Equal(killed ? [pid] : [], FakeProcess.Killed);
    }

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
        Assert.False(UOTypeHelper.IsUOTypeOf((Type?)null, UOTypeHelper.TextureType));
        var obj = new SceneObject("x");
        Assert.True(UOTypeHelper.IsUOTypeOf(obj, UOTypeHelper.GameObjectType));
        EngineObject.DestroyImmediate(obj);
        Assert.False(UOTypeHelper.IsUOTypeOf(obj, UOTypeHelper.GameObjectType));
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        Assert.True(UOTypeHelper.IsUOTypeOf(source, UOTypeHelper.AudioSourceType));
        Assert.False(UOTypeHelper.IsUOTypeOf(source, UOTypeHelper.AudioClipType));
        Assert.False(UOTypeHelper.IsUOTypeOf(UOTypeHelper.AudioSourceType, UOTypeHelper.RendererType));
    }
}
