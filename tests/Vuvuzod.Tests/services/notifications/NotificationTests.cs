/*
 * Follows notifications from the Lua calls of ZNLPushNotification to the store in
 * LocalNotificationCenter and on to a presenter, which shows a toast or starts a notify-send
 * program. Time has two sources here: m_now is the clock that decides what is due, and m_w.Step
 * runs the frames in which the center looks for it, so most display tests need both.
 * ZNLPushNotification reaches its plug-ins through class names registered with DeviceBridge, and
 * some tests put recording or failing classes there. Dispose registers the real ones again and
 * resets the static state.
 */
using Quarl;
using Vuvuzod.Services;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Services;

[Collection(EngineCollection.Name)]
public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// At 0.1 seconds a frame, Step(15) covers 1.5 seconds, which is enough for a check that runs
    /// once a second.
    /// </summary>
    private readonly ServicesWorld m_w = new(frameTime: 0.1);
    /// <summary>
    /// Milliseconds. The clock set in the constructor reads this field on each call, so adding to
    /// it moves time at once.
    /// </summary>
    private long m_now = 1_700_000_000_000;

    public NotificationTests()
    {
        // Reset comes first so that the clock and the presenter set below stay in place.
        LocalNotificationCenter.Reset();
        LocalNotificationCenter.Now = () => m_now;
        LocalNotificationCenter.Presenter = new ToastNotificationPresenter();
        // Defines the Lua globals white and push. The id is fixed at 7, so a second push replaces
        // the first instead of adding to it.
        m_w.Lua("""
            white = QuarlEngine.Color.New(1, 1, 1, 1)
            function push(delay, title) return ZNLPushNotification.PushLocalNotification(7, delay, title, 'msg', white, true, false, true, 'big', 'ding', 'news', {}) end
            """);
    }

    public void Dispose()
    {
        RestorePlugins();
        LocalNotificationCenter.Reset();
        ZNLPushNotification.SetActionListener(null);
        m_w.Dispose();
    }

    /// <summary>
    /// Registrations are static, so a test class left under one of these names would answer the
    /// calls of later tests.
    /// </summary>
    private static void RestorePlugins()
    {
        DeviceBridge.RegisterClass(ZNLPushNotification.LocalPushClassName, typeof(LocalNotificationCenter));
        DeviceBridge.RegisterClass(ZNLPushNotification.LocalPushHelperClassName, typeof(LocalPushHelper));
    }

    [Fact]
    public void A_scheduled_notification_is_kept_in_the_store_through_a_receiver_made_on_first_use()
    {
        // Makes sure no receiver is left from before, so the one found below was made by the push.
        Assert.Null(ZNLPushNotification.Receiver);
        Assert.Equal(7, m_w.Lua<int>("return push(60, 'Tea')"));
        var receiver = ZNLPushNotification.Receiver;
        Assert.NotNull(receiver);
        Assert.Equal(ZNLPushNotification.ReceiverName, receiver!.SceneObject.Name);
        Assert.Equal(HideFlags.DontSave, receiver.SceneObject.HideFlags);
        Assert.True(receiver.SceneObject.Scene!.IsPersistent);

        var stored = LocalNotificationCenter.PendingNotifications.Single();
        // The delay of 60 seconds is stored as an absolute time, now + 60,000 ms, and white packs
        // to 16777215, three bytes of 255.
        Assert.Equal((7, m_now + 60_000, "Tea", "msg", 16777215, "news", true, false, true), (stored.Id, stored.FireAtMs, stored.Title, stored.Message, stored.Color, stored.Channel, stored.Sound, stored.Vibrate, stored.Lights));
        Assert.Empty(stored.Actions);
        // The store file is already written when the push returns; no frame has run yet.
        Assert.Contains("\"fireAt\": " + (m_now + 60_000), File.ReadAllText(LocalNotificationCenter.StoreFile));

        // The same id replaces the first.
        m_w.Lua("push(120, 'Coffee')");
        Assert.Equal("Coffee", LocalNotificationCenter.PendingNotifications.Single().Title);
    }

    /// <summary>
    /// A channel is clamped to 0..1, multiplied by 255 and cut to a whole number, so 0.5 gives 127.
    /// Red is shifted by 16 bits and green by 8: full red is 255 &lt;&lt; 16 = 16711680. Values of
    /// 2 and -1 become 255 and 0, NaN counts as 0, and the two red rows show that alpha changes
    /// nothing.
    /// </summary>
    public static TheoryData<float, float, float, float, int> Colors => new()
    {
        { 1, 0, 0, 1, 16711680 },
        { 1, 0, 0, 0.5f, 16711680 },
        { 1, 1, 1, 1, 16777215 },
        { 0, 0.5f, 1, 1, (127 << 8) + 255 },
        { 2, -1, 0.5f, 1, (255 << 16) + 127 },
        { float.NaN, 1.5f, -3, 1, 255 << 8 },
    };

    [Theory]
    [MemberData(nameof(Colors))]
    public void Colours_pack_as_three_clamped_bytes_without_alpha(float r, float g, float b, float a, int packed) =>
        Assert.Equal(packed, ZNLPushNotification.PackColor(new Color(r, g, b, a)));

    // An interval of null schedules a one-off notification; any other value a repeating one.
    public static TheoryData<long, long?, bool> Delays => new()
    {
        { 0, null, true },
        { 60, null, true },
        { 2_592_000, null, true },
        { 3_000_000_000, null, false },
        { -1, null, false },
        { 10, 3600, true },
        { 2_592_000, 2_592_000, true },
        { -1, 60, false },
        { 10, 0, false },
        { 10, -5, false },
    };

    /// <summary>
    /// 2,592,000 seconds are 2,592,000,000 ms, more than a 32-bit integer holds, so that row fails
    /// if the product is ever computed in 32 bits. A delay of 0 is accepted, while an interval of 0
    /// is refused, as are negative values and a delay of 3,000,000,000 seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Delays))]
    public void Delays_and_intervals_become_64_bit_milliseconds_and_bad_ones_are_refused(long delay, long? interval, bool accepted)
    {
        int id = interval is null
            ? m_w.Lua<int>($"return ZNLPushNotification.PushLocalNotification(3, {delay}, 't', 'm', white, false, false, false, '', '', 'c', nil)")
            : m_w.Lua<int>($"return ZNLPushNotification.PushLocalRepeatNotification(3, {delay}, {interval}, 't', 'm', white, false, false, false, '', '', 'c', nil)");
        // The call returns the id it was given, or 0 when it refuses.
        Assert.Equal(accepted ? 3 : 0, id);
        if (accepted)
        {
            var p = LocalNotificationCenter.PendingNotifications.Single();
            Assert.Equal(m_now + delay * 1000, p.FireAtMs);
            // A one-off notification is stored with an interval of 0, which is how the two kinds
            // differ in the store.
            Assert.Equal((interval ?? 0) * 1000, p.IntervalMs);
        }
        else
        {
            Assert.Empty(LocalNotificationCenter.PendingNotifications);
            Assert.Contains(m_w.Log.Errors, l => l.StartsWith("[ZNLPushNotification] a notification's ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Random_ids_are_never_zero_never_repeat_within_one_tick_and_a_repeat_keeps_its_channel()
    {
        // The clock stands still during the loop, so ids taken from the time alone would repeat.
        var ids = m_w.Lua<string>("""
            local t = {}
            for i = 1, 200 do t[#t + 1] = ZNLPushNotification.PushLocalNotificationWithRandomId(5, 't', 'm', white, false, false, false, '', '', {}) end
            return table.concat(t, ',')
            """).Split(',').Select(int.Parse).ToArray();
        Assert.DoesNotContain(0, ids);
        Assert.Equal(200, ids.Distinct().Count());
        // An equal id would replace an earlier entry, so 200 pending ones confirm the ids a second
        // time.
        Assert.Equal(200, LocalNotificationCenter.PendingNotifications.Count);
        Assert.All(LocalNotificationCenter.PendingNotifications, p => Assert.Equal(ZNLPushNotification.DefaultChannel, p.Channel));

        // The repeating call takes a channel argument; the one-off call above has none and falls
        // back to DefaultChannel.
        int repeat = m_w.Lua<int>("return ZNLPushNotification.PushLocalRepeatNotificationWithRandomId(5, 60, 't', 'm', white, false, false, false, '', '', 'alerts', {})");
        Assert.NotEqual(0, repeat);
        Assert.Equal("alerts", LocalNotificationCenter.PendingNotifications.Single(p => p.Id == repeat).Channel);
    }

    [Fact]
    public void Due_notifications_show_once_a_second_and_repeating_ones_move_on()
    {
        m_w.Lua("""
            ZNLPushNotification.PushLocalNotification(1, 5, 'Once', 'a', white, false, false, false, '', '', 'c', {})
            ZNLPushNotification.PushLocalRepeatNotification(2, 5, 60, 'Daily', 'b', white, false, false, false, '', '', 'c', {})
            """);
        // Frames pass but m_now does not move, so nothing may show yet.
        m_w.Step(15);
        Assert.Empty(LocalNotificationCenter.Shown);
        m_now += 5_000;
        m_w.Step(15);
        // Both are due in the same check, so the titles are sorted, here in descending order, to
        // keep the test free of their order.
        Assert.Equal(["Once", "Daily"], LocalNotificationCenter.Shown.Select(n => n.Title).Order().Reverse());
        Assert.Equal(["Daily", "Once"], PlatformOverlay.ShowingToasts.Select(t => t.Title).Order());
        // The one-off is gone from the store. The repeat was due at 5,000 ms and moves on by
        // 60,000 to 65,000 after the start.
        var next = LocalNotificationCenter.PendingNotifications.Single();
        Assert.Equal((2, 1_700_000_000_000 + 65_000), (next.Id, next.FireAtMs));

        // A long pause shows the repeat once and sets it to its next turn after now.
        m_now += 10 * 60_000 + 1;
        // The clock now stands 605,001 ms after the start, so the ten turns from 65,000 to 605,000
        // have passed. Shown still grows only from 2 to 3, and the next turn has to lie after now,
        // although the last one passed just 1 ms ago.
        m_w.Step(15);
        Assert.Equal(3, LocalNotificationCenter.Shown.Count);
        Assert.True(LocalNotificationCenter.PendingNotifications.Single().FireAtMs > m_now);

        // Clearing takes down the toasts and leaves the schedule alone; cancelling then removes
        // the repeat that is still pending.
        m_w.Lua("ZNLPushNotification.ClearShowingLocalNotifications()");
        Assert.Empty(PlatformOverlay.ShowingToasts);
        m_w.Lua("ZNLPushNotification.CancelLocalNotification(2)");
        Assert.Empty(LocalNotificationCenter.PendingNotifications);
    }

    [Fact]
    public void A_tapped_action_reaches_the_Lua_listener_with_its_id()
    {
        m_w.Lua("""
            local yes = ZNLPushNotification.LocalNotificationInfo.New('yes', 'Yes')
            local no = ZNLPushNotification.LocalNotificationInfo.New('no', 'No')
            no.Foreground = false
            assert(yes.Foreground == true and yes.Icon == nil)
            ZNLPushNotification.SetActionListener(function(id) table.insert(calls, 'tapped ' .. id) end)
            ZNLPushNotification.PushLocalNotification(9, 0, 'Ask', 'Go on?', white, false, false, false, '', '', 'c', {yes, no})
            """);
        var actions = LocalNotificationCenter.PendingNotifications.Single().Actions;
        Assert.Equal([("yes", "Yes", true), ("no", "No", false)], actions.Select(a => (a.Identifier, a.Title, a.Foreground)));
        // An action carries the receiver's object name and the handler's name, which is the
        // address a press is sent to on its way to the Lua listener.
        Assert.All(actions, a => Assert.Equal((ZNLPushNotification.ReceiverName, ZNLPushNotification.ActionHandlerName), (a.GameObject, a.HandlerMethod)));
        // A delay of 0 is due at once, but it still takes a check during these frames for the
        // toast to appear.
        m_w.Step(15);
        var toast = PlatformOverlay.ShowingToasts.Single();
        toast.Press("no");
        // Runs a frame between the press and the check, so that the action can reach the Lua
        // listener.
        m_w.Step();
        Assert.Equal(["tapped no"], m_w.Calls);
        Assert.False(toast.IsShowing);
    }

    [Fact]
    public void The_store_outlives_the_process_and_a_broken_store_is_set_aside()
    {
        m_w.Lua("push(30, 'Later')");
        // Reset drops what is held in memory but leaves the store file, which stands for a restart
        // of the program. The clock and the presenter have to be set again afterwards.
        LocalNotificationCenter.Reset();
        LocalNotificationCenter.Now = () => m_now + 31_000;
        LocalNotificationCenter.Presenter = new ToastNotificationPresenter();
        // The entry was due 30 seconds after the start and the clock now says 31, so the entry
        // read back from the file is shown and counted.
        Assert.Equal(1, LocalNotificationCenter.ShowDue());
        Assert.Equal("Later", PlatformOverlay.ShowingToasts.Single().Title);

        File.WriteAllText(LocalNotificationCenter.StoreFile, "[{ broken");
        LocalNotificationCenter.Reset();
        LocalNotificationCenter.Now = () => m_now;
        // Reading the list loads the store. A broken file gives an empty list, and its content is
        // kept beside it under the name ending in .broken.
        Assert.Empty(LocalNotificationCenter.PendingNotifications);
        Assert.Equal("[{ broken", File.ReadAllText(LocalNotificationCenter.StoreFile + ".broken"));
        Assert.Contains(m_w.Log.Errors, l => l.StartsWith("[Notifications] ", StringComparison.Ordinal) && l.Contains("unreadable", StringComparison.Ordinal));
        // Scheduling works again right after the broken file was moved away.
        Assert.Equal(7, m_w.Lua<int>("return push(30, 'Again')"));
        Assert.Single(LocalNotificationCenter.PendingNotifications);
    }

    /// <summary>
    /// Takes the place of the notification plug-in and keeps the arguments of its calls in a static
    /// list, which a test has to clear before use. The parameter order is the contract under test.
    /// </summary>
    public static class RecordingPlugin
    {
        public static readonly List<object?[]> Calls = new();

        public static void SetNotification(int id, long delay, string title, string message, string message2, int sound, string soundName, int vibrate,
            int lights, string bigIcon, string smallIcon, int color, string bundle, string channel, JavaArrayList? actions) =>
            Calls.Add([id, delay, title, message, message2, sound, soundName, vibrate, lights, bigIcon, smallIcon, color, bundle, channel, actions]);

        /// <summary>
        /// Differs from the one-off call by the interval, which sits between the second message and
        /// the sound flag and so shifts the later arguments by one.
        /// </summary>
        public static void SetRepeatingNotification(int id, long delay, string title, string message, string message2, long interval, int sound, string soundName,
            int vibrate, int lights, string bigIcon, string smallIcon, int color, string bundle, string channel, JavaArrayList? actions) =>
            Calls.Add([id, delay, title, message, message2, interval, sound, soundName, vibrate, lights, bigIcon, smallIcon, color, bundle, channel, actions]);

        public static void CancelPendingNotification(int id) => Calls.Add(["cancel", id]);

        /// <summary>
        /// Throws so that the test can see the failure end up in the log and not in the Lua script.
        /// </summary>
        public static void ClearShowingNotifications() => throw new InvalidOperationException("the plug-in broke");
    }

    [Fact]
    public void The_plug_in_gets_its_arguments_in_order_with_millisecond_longs_and_no_list_for_no_actions()
    {
        RecordingPlugin.Calls.Clear();
        DeviceBridge.RegisterClass(ZNLPushNotification.LocalPushClassName, typeof(RecordingPlugin));
        m_w.Lua("""
            ZNLPushNotification.PushLocalNotification(4, 60, 'T', 'M', QuarlEngine.Color.New(1, 0, 0, 0.5), true, false, true, 'big', 'snd', 'ch', {})
            ZNLPushNotification.PushLocalRepeatNotification(5, 1, 2, 'T', 'M', white, false, true, false, 'big', 'snd', 'ch', nil)
            ZNLPushNotification.CancelLocalNotification(4)
            ZNLPushNotification.ClearShowingLocalNotifications()
            """);
        // The message is sent twice, the flags arrive as 1 or 0, and half-transparent red packs
        // without its alpha. Delays are long in the plug-in, so the expected value needs its L: a
        // boxed int does not equal a boxed long. An empty action table and nil both arrive as
        // null.
        Assert.Equal(new object?[] { 4, 60_000L, "T", "M", "M", 1, "snd", 0, 1, "big", "notify_icon_small", 16711680, AppInfo.Identifier, "ch", null }, RecordingPlugin.Calls[0]);
        Assert.Equal(new object?[] { 5, 1_000L, "T", "M", "M", 2_000L, 0, "snd", 1, 0, "big", "notify_icon_small", 16777215, AppInfo.Identifier, "ch", null }, RecordingPlugin.Calls[1]);
        Assert.Equal(new object?[] { "cancel", 4 }, RecordingPlugin.Calls[2]);
        Assert.Contains(m_w.Log.Errors, l => l.StartsWith("[ZNLPushNotification] ClearShowingLocalNotificationsAndroid exception: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fails its first check and passes the later ones, like a helper that is not ready yet.
    /// </summary>
    public static class FlakyHelper
    {
        public static int Checks;
        public static int KeepAlives;
        /// <summary>
        /// The count goes up before the test, so the check that throws is counted too.
        /// </summary>
        public static bool checkNotificationEnabled() => ++Checks > 1 ? true : throw new IOException("not yet");
        public static void keepAlive() => KeepAlives++;
    }

    [Fact]
    public void A_helper_that_failed_to_load_is_tried_again_by_the_next_call()
    {
        FlakyHelper.Checks = FlakyHelper.KeepAlives = 0;
        DeviceBridge.RegisterClass(ZNLPushNotification.LocalPushHelperClassName, typeof(FlakyHelper));
        // One KeepAlive call is enough for both attempts: the first check throws and is logged,
        // the second succeeds, and keepAlive then runs once.
        m_w.Lua("ZNLPushNotification.KeepAlive()");
        Assert.Contains(m_w.Log.Errors, l => l.StartsWith("[ZNLPushNotification] InitLocalPushAndroid exception: ", StringComparison.Ordinal));
        Assert.Equal(2, FlakyHelper.Checks);
        Assert.Equal(1, FlakyHelper.KeepAlives);
        // The notification plug-in loaded the first time and schedules.
        Assert.Equal(7, m_w.Lua<int>("return push(1, 'x')"));
        Assert.Single(LocalNotificationCenter.PendingNotifications);
    }

    /// <summary>
    /// Writes a shell script that appends each argument to args.txt on a line of its own, prints
    /// the given output as the chosen action and ends with the given exit code. An argument that
    /// was split on its way would show up as extra lines.
    /// </summary>
    private string FakeNotifySend(string output, int exitCode)
    {
        var dir = Path.Combine(m_w.Root, "bin");
        Directory.CreateDirectory(dir);
        var args = Path.Combine(dir, "args.txt");
        var script = Path.Combine(dir, "notify-send");
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{args}'; done\nprintf '%s' '{output}'\nexit {exitCode}\n");
        // Without the execute bit the script could not be started. Windows has no such modes and
        // the call throws there, hence the test.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Fact]
    public void Notify_send_gets_the_texts_as_separate_arguments_and_its_chosen_action_reaches_Lua()
    {
        var program = FakeNotifySend("go", 0);
        Assert.Equal(program, DesktopNotificationPresenter.FindProgram(searchPath: Path.GetDirectoryName(program)));
        LocalNotificationCenter.Presenter = new DesktopNotificationPresenter(program, new ToastNotificationPresenter());
        // The title begins with a dash and holds a shell command, and the message has a semicolon.
        // They have to arrive letter for letter, which fails if a shell reads them or if the title
        // is taken for an option.
        m_w.Lua("""
            ZNLPushNotification.SetActionListener(function(id) table.insert(calls, 'tapped ' .. id) end)
            ZNLPushNotification.PushLocalNotification(1, 0, '-rf $(touch x)', 'a; b', white, false, false, false, 'icon', '', 'c',
              {ZNLPushNotification.LocalNotificationInfo.New('go', 'Go')})
            """);
        // The script is a real process that ends in its own time, so frames run with a 5 ms sleep
        // each, up to 400 of them or about two seconds.
        Assert.True(m_w.Game.Host.RunUntil(() => { Thread.Sleep(5); return m_w.Calls.Length > 0; }, 400));
        Assert.Equal(["tapped go"], m_w.Calls);
        var args = File.ReadAllLines(Path.Combine(Path.GetDirectoryName(program)!, "args.txt"));
        // The action goes out as id=label, and "--" ends the options, so the title after it is
        // read as text in spite of its dash.
        Assert.Equal(["--app-name=" + AppInfo.ProductName, "--icon=icon", "--category=c", "--action=go=Go", "--wait", "--", "-rf $(touch x)", "a; b"], args);
        // The toast presenter is only the fallback and has to stay quiet when the program
        // succeeds.
        Assert.Empty(PlatformOverlay.ShowingToasts);
    }

    [Fact]
    public void A_notify_send_that_fails_leaves_the_notification_to_a_toast()
    {
        // Exit code 1 marks the failure. It is known only once the process has ended, so the toast
        // comes some frames after the push and the test has to wait for it.
        var program = FakeNotifySend("", 1);
        LocalNotificationCenter.Presenter = new DesktopNotificationPresenter(program, new ToastNotificationPresenter());
        m_w.Lua("push(0, 'Fallback')");
        Assert.True(m_w.Game.Host.RunUntil(() => { Thread.Sleep(5); return PlatformOverlay.ShowingToasts.Count > 0; }, 400));
        Assert.Equal("Fallback", PlatformOverlay.ShowingToasts.Single().Title);
    }
}
