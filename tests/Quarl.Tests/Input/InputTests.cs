/*
 * Drives the static Input state through a HeadlessHost: a test raises events on the host's
 * Backend, and the next Step makes them visible as one frame. Down edges, scroll and text last for
 * that frame only, while a held key stays reported until its release has been stepped. xUnit
 * builds a new instance for each test, so each one has its own host.
 */
using System.Numerics;
using Xunit;

namespace Quarl.Tests.Input;

public class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void KeyDownHeldAndUpAreSeenInTheirFrames()
    {
        _host.Backend.PressKey(Key.A);
        _host.Step();
        Assert.True(Quarl.Input.GetKeyDown(Key.A));
        Assert.True(Quarl.Input.GetKey(Key.A));
        _host.Step();
        Assert.False(Quarl.Input.GetKeyDown(Key.A));
        Assert.True(Quarl.Input.GetKey(Key.A));
        _host.Backend.ReleaseKey(Key.A);
        _host.Step();
        Assert.True(Quarl.Input.GetKeyUp(Key.A));
        Assert.False(Quarl.Input.GetKey(Key.A));
    }

    /// <summary>
    /// Press and release both come before one Step, so that frame reports the down and the up while
    /// GetKey is already false.
    /// </summary>
    [Fact]
    public void ATapWithinOneFrameStillCountsAndEscapeIsTheBackKey()
    {
        _host.Backend.TapKey(Key.Escape);
        _host.Step();
        Assert.True(Quarl.Input.BackKeyDown);
        Assert.True(Quarl.Input.GetKeyUp(Key.Escape));
        Assert.False(Quarl.Input.GetKey(Key.Escape));
        _host.Step();
        Assert.False(Quarl.Input.BackKeyDown);
    }

    [Fact]
    public void PointerScrollAndTextAreReported()
    {
        _host.Backend.MovePointer(new Vector2(10, 20));
        _host.Step();
        // The Step above made (10, 20) the previous position, so this move gives a delta of (15 -
        // 10, 25 - 20) = (5, 5).
        _host.Backend.MovePointer(new Vector2(15, 25));
        _host.Backend.SetPointerButton(PointerButton.Primary, true);
        _host.Backend.Scroll(new Vector2(0, -1));
        _host.Backend.TypeText("hé");
        _host.Step();
        Assert.Equal(new Vector2(15, 25), Quarl.Input.PointerPosition);
        Assert.Equal(new Vector2(5, 5), Quarl.Input.PointerDelta);
        Assert.True(Quarl.Input.GetPointerDown(0));
        Assert.True(Quarl.Input.GetPointer(0));
        Assert.Equal(new Vector2(0, -1), Quarl.Input.ScrollDelta);
        Assert.Equal("hé", Quarl.Input.TextEntered);
        _host.Step();
        Assert.Equal("", Quarl.Input.TextEntered);
        Assert.Equal(Vector2.Zero, Quarl.Input.ScrollDelta);
        Assert.False(Quarl.Input.GetPointerDown(0));
    }
}
