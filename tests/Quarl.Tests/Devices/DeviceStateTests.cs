/*
 * Feeds simulated device state into the headless back end and reads it through the public input,
 * device and application classes. Touch changes are collected by the back end and become visible
 * in Input with the next host step, so each step in a test stands for one frame. Memory, activity
 * and the frame-rate cap are read straight after being set, without a step. The last test creates
 * a second world to show which settings are reset.
 */
using System.Numerics;
using Xunit;

namespace Quarl.Tests.Devices;

/// <summary>The device as tests and the desktop see it: touches, the accelerometer, memory, the activity handle and the frame-rate cap.</summary>
public sealed class DeviceStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes a snapshot in index order, so the comparisons below check the order of the touches as
    /// well as their values.
    /// </summary>
    private static Touch[] Touches() => Enumerable.Range(0, Quarl.Input.TouchCount).Select(Quarl.Input.GetTouch).ToArray();

    [Fact]
    public void A_touch_begins_moves_rests_ends_and_is_gone_the_frame_after()
    {
        var b = _host.Backend;
        b.PressTouch(0, new Vector2(10, 10));
        _host.Step();
        Assert.Equal([new Touch(0, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began)], Touches());
        // Pressing a finger that is already down moves it. The delta is new minus old: (14 - 10, 7
        // - 10) = (4, -3).
        b.PressTouch(0, new Vector2(14, 7));
        _host.Step();
        Assert.Equal([new Touch(0, new Vector2(14, 7), new Vector2(4, -3), TouchPhase.Moved)], Touches());
        // Without a new call the finger stays down, and the step turns Moved into Stationary with
        // a zero delta.
        _host.Step();
        Assert.Equal(TouchPhase.Stationary, Quarl.Input.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, Quarl.Input.GetTouch(0).DeltaPosition);
        b.LiftTouch(0);
        _host.Step();
        // A lifted finger is listed for one more frame at its last position; code that polls
        // touches once a frame can still see the end.
        Assert.Equal([new Touch(0, new Vector2(14, 7), Vector2.Zero, TouchPhase.Ended)], Touches());
        Assert.True(Quarl.Input.GetTouch(0).IsOver);
        _host.Step();
        Assert.Equal(0, Quarl.Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Quarl.Input.GetTouch(0));
    }

    [Fact]
    public void Several_fingers_keep_their_ids_and_order_and_a_cancelled_one_goes_like_an_ended_one()
    {
        var b = _host.Backend;
        // Finger 3 goes down before finger 1, so the expected lists show order of pressing, not
        // order of id.
        b.PressTouch(3, new Vector2(1, 1));
        b.PressTouch(1, new Vector2(2, 2));
        _host.Step();
        b.LiftTouch(3);
        b.CancelTouch(1);
        b.PressTouch(5, new Vector2(9, 9));
        _host.Step();
        // The two that are over keep their places for this frame, and the new finger is added
        // behind them.
        Assert.Equal([(3, TouchPhase.Ended), (1, TouchPhase.Canceled), (5, TouchPhase.Began)], Touches().Select(t => (t.FingerId, t.Phase)));
        _host.Step();
        Assert.Equal([(5, TouchPhase.Stationary)], Touches().Select(t => (t.FingerId, t.Phase)));

        // A tap inside one frame still shows as a touch that ended; lifting a finger that is not down does nothing.
        b.PressTouch(7, new Vector2(4, 4));
        b.LiftTouch(7);
        b.LiftTouch(8);
        _host.Step();
        Assert.Equal([(5, TouchPhase.Stationary), (7, TouchPhase.Ended)], Touches().Select(t => (t.FingerId, t.Phase)));
    }

    [Fact]
    public void The_accelerometer_rests_flat_holds_a_reading_and_ignores_one_that_is_not_a_number()
    {
        Assert.Equal(new Vector3(0, 0, -1), Quarl.Input.Acceleration);
        _host.Backend.SetAcceleration(new Vector3(0.5f, -0.25f, -0.8f));
        _host.Step(3);
        Assert.Equal(new Vector3(0.5f, -0.25f, -0.8f), Quarl.Input.Acceleration);
        // One NaN component discards the whole reading: the zeros given for y and z are not taken
        // over either.
        _host.Backend.SetAcceleration(new Vector3(float.NaN, 0, 0));
        _host.Step();
        Assert.Equal(new Vector3(0.5f, -0.25f, -0.8f), Quarl.Input.Acceleration);
    }

    [Fact]
    public void Memory_and_activity_come_from_the_back_end_and_tests_can_stand_in_a_phone()
    {
        Assert.Equal(SystemMemory.TotalMB, DeviceInfo.SystemMemoryMB);
        Assert.True(DeviceInfo.SystemMemoryMB > 100);
        Assert.Null(DeviceInfo.CurrentActivity);
        // Until this is set, the back end reports the real machine's memory, as the first
        // assertion shows.
        _host.Backend.SystemMemoryMB = 1024;
        var activity = DeviceObject.Wrap(new object());
        _host.Backend.CurrentActivity = activity;
        Assert.Equal(1024, DeviceInfo.SystemMemoryMB);
        Assert.Same(activity, DeviceInfo.CurrentActivity);
    }

    /// <summary>
    /// The figure is divided by 1024, so 16318892 kB is 15936.4 MB and gives 15936. The MemTotal
    /// line may stand anywhere in the text; a missing line, a missing unit or a value that is not a
    /// number gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318892 kB\nMemFree: 1 kB\n", 15936)]
    [InlineData("MemFree:  5 kB\nMemTotal: 1048576 kB", 1024)]
    [InlineData("MemTotal: 1048576", null)]
    [InlineData("MemTotal: lots kB", null)]
    [InlineData("", null)]
    public void The_machine_memory_is_read_from_the_kernel_report(string text, int? megabytes) =>
        Assert.Equal(megabytes, SystemMemory.ParseMemInfo(text));

    [Fact]
    public void Multi_touch_and_the_frame_rate_cap_start_off_in_every_world()
    {
        Quarl.Input.MultiTouchEnabled = true;
        AppInfo.TargetFrameRate = 60;
        // The input setting and the event system's must agree, so setting one is checked through
        // the other.
        Assert.True(Quarl.UI.EventSystem.MultiTouchEnabled);
        Assert.Equal(60, _host.Backend.TargetFrameRate);
        // The first host is still running here, so it is the creation of a new world, not the
        // disposal of the old one, that resets these static settings.
        using var next = new HeadlessHost();
        Assert.False(Quarl.Input.MultiTouchEnabled);
        Assert.Equal(-1, AppInfo.TargetFrameRate);
        Assert.Equal(-1, next.Backend.TargetFrameRate);
    }
}
