/*
 * Runs frames of the engine in a real window and checks what the input, device, screen and
 * clipboard calls report afterwards. The device tests follow one path: FreshWorld clears what an
 * earlier test set, the test changes the backend or a setting, Engine.RunFrame lets the change
 * take effect, and the asserts read it back. The window belongs to a collection and is shared, so
 * a test that injects a pointer, resizes or holds the screen awake undoes that in a finally block.
 */
using System.Numerics;
using Quarl.Raylib.Tests.Rendering;
using Xunit;

namespace Quarl.Raylib.Tests.Facilities;

/// <summary>The device as the desktop window reports it: the mouse is finger 0, a gamepad stick is the tilt.</summary>
[Collection(WindowCollection.Name)]
public class DesktopDeviceTests(WindowFixture window)
{
    [Fact]
    public void The_primary_button_is_one_finger_that_begins_moves_and_ends_with_it()
    {
        window.FreshWorld();
        var backend = window.Host.Backend;
        try
        {
            backend.InjectPointer(new Vector2(40, 50), primaryDown: true);
            Engine.RunFrame();
            Assert.Equal(1, Input.TouchCount);
            Assert.Equal(new Touch(0, new Vector2(40, 50), Vector2.Zero, TouchPhase.Began), Input.GetTouch(0));
            backend.InjectPointer(new Vector2(45, 50), primaryDown: true);
            Engine.RunFrame();
            // The delta is measured from the position of the previous frame: 45 - 40 = 5 across
            // and 0 up.
            Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));
            backend.InjectPointer(new Vector2(45, 50), primaryDown: false);
            Engine.RunFrame();
            Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
            // The frame of the release still lists the finger, as Ended; it takes one more frame
            // for the count to fall to 0.
            Engine.RunFrame();
            Assert.Equal(0, Input.TouchCount);
        }
        finally { backend.ReleaseInjectedPointer(); }
    }

    [Fact]
    public void Without_a_gamepad_the_desktop_lies_flat_and_has_no_activity_but_its_own_memory()
    {
        window.FreshWorld();
        Engine.RunFrame();
        Assert.Equal(new Vector3(0, 0, -1), Input.Acceleration);
        Assert.Null(DeviceInfo.CurrentActivity);
        Assert.Equal(SystemMemory.TotalMB, DeviceInfo.SystemMemoryMB);
        AppInfo.TargetFrameRate = 30;
        Assert.Equal(30, AppInfo.TargetFrameRate);
        // A fresh world puts the frame rate back to -1, so the 30 set above can't leak into
        // another test.
        window.FreshWorld();
        Assert.Equal(-1, AppInfo.TargetFrameRate);
    }

    [Fact]
    public void Keeping_the_screen_awake_resets_the_displays_idle_timer_each_frame_it_is_asked_to()
    {
        window.FreshWorld();
        var backend = window.Host.Backend;
        // The using disposes the probe after the finally block has run, so Deactivate there still
        // has an open display connection.
        using var saver = new ScreenSaverProbe();
        try
        {
            saver.Activate();
            Engine.RunFrame();
            Assert.True(saver.IsActive);                      // left to the system, the saver stays on

            Screen.SleepTimeout = Screen.NeverSleep;
            Assert.True(backend.KeepScreenAwake);
            Engine.RunFrame();
            Assert.False(saver.IsActive);

            Screen.SleepTimeout = Screen.SystemSetting;
            // The frame before switched the saver off, so it has to be forced on again before this
            // frame can show that it is left alone.
            saver.Activate();
            Engine.RunFrame();
            Assert.True(saver.IsActive);
        }
        finally
        {
            backend.KeepScreenAwake = false;
            saver.Deactivate();
        }
    }

    [Fact]
    public void A_resolution_resizes_the_window_which_stays_a_window()
    {
        window.FreshWorld();
        var backend = window.Host.Backend;
        try
        {
            Assert.True(Screen.SetResolution(400, 300, true));
            // The new size may take some frames to arrive, so this waits for the width, but at
            // most 30 frames; if it never comes, the next assert fails instead of the loop
            // hanging.
            for (int i = 0; i < 30 && backend.ScreenWidth != 400; i++) Engine.RunFrame();
            Assert.Equal((400, 300), (Screen.Width, Screen.Height));
            Assert.False(Raylib_cs.Raylib.IsWindowFullscreen());
            Assert.False(Screen.SetResolution(0, 300, false));
        }
        finally
        {
            // Other tests compute pixel positions from the fixture's size, so the window must have
            // it back before this test ends.
            backend.SetResolution(WindowFixture.Width, WindowFixture.Height, false);
            for (int i = 0; i < 30 && backend.ScreenWidth != WindowFixture.Width; i++) Engine.RunFrame();
        }
    }

    /// <summary>
    /// In each row x and y carry over and z takes what is left of a unit vector: 0.6 gives z =
    /// -0.8, since 0.36 + 0.64 = 1. A stick at (1, 1) is 1.414 long and is scaled down to 0.7071 on
    /// both axes, leaving z at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, -1f, 0f)]
    [InlineData(0.6f, 0f, 0.6f, 0f, -0.8f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f, 0f)]      // a stick pushed into the corner is no more than a full tilt
    public void A_stick_position_becomes_a_gravity_of_one_g(float x, float y, float ax, float ay, float az)
    {
        var a = RaylibBackend.TiltToAcceleration(x, y);
        Assert.Equal(ax, a.X, 4);
        Assert.Equal(ay, a.Y, 4);
        Assert.Equal(az, a.Z, 4);
        Assert.Equal(1f, a.Length(), 4);
    }
}

/// <summary>The window's clipboard keeps texts exactly as the headless one does.</summary>
[Collection(WindowCollection.Name)]
public class DesktopClipboardTests(WindowFixture window)
{
    [Theory]
    [InlineData("copied text")]
    [InlineData("你好 ✓ — line\nnext")]
    [InlineData("cut\0after")]
    [InlineData("")]
    [InlineData(null)]
    public void The_window_clipboard_reads_back_what_the_memory_clipboard_does(string? put)
    {
        window.FreshWorld();
        var memory = new MemoryClipboard();
        memory.SetText(put);
        // Without an earlier text, a SetText that ignored null or the empty string could pass
        // unnoticed.
        Clipboard.SetText("something before");
        Clipboard.SetText(put);
        Assert.IsType<RaylibClipboard>(window.Host.Backend.Clipboard);
        // The expected text comes from the memory clipboard, so the rows demand agreement between
        // the two and don't spell out what null or an embedded zero character reads back as.
        Assert.Equal(memory.GetText(), Clipboard.GetText());
    }

    [Fact]
    public void The_window_opens_addresses_through_the_desktop_opener()
    {
        Assert.IsType<DesktopUrlOpener>(window.Host.Backend.UrlOpener);
    }
}
