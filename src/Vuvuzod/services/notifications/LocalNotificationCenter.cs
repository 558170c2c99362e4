using System.Text.Json.Nodes;
using Quarl;

namespace Vuvuzod.Services;

/// <summary>
/// The notification plug-in on the desktop. Scheduled notifications are kept in "notifications/pending.json"
/// in the data folder, so they survive the game's end; once a second the due ones are shown (by
/// <c>notify-send</c> when it is installed, otherwise as toasts in the window) and repeating ones move on
/// to their next time. A tapped action is sent to the object and method the action names, as an engine
/// message. A notification due while the game was not running shows when the centre first runs again.
/// </summary>
public static class LocalNotificationCenter
{
    public const string ClassName = ZNLPushNotification.LocalPushClassName;
    public const string Tag = "Notifications";
    public const string Folder = "notifications";
    public const float CheckIntervalSeconds = 1f;

    private static readonly object s_lock = new();
    private static List<PendingNotification>? s_pending;
    private static string? s_loadedFrom;
    private static INotificationPresenter? s_presenter;

    /// <summary>The store file.</summary>
    public static string StoreFile => JsonLines.DataFile(Folder, "pending.json");

    /// <summary>How due notifications are shown (by default notify-send when installed, else toasts).</summary>
    public static INotificationPresenter Presenter
    {
        get => s_presenter ??= DesktopNotificationPresenter.FindProgram() is { } p
            ? new DesktopNotificationPresenter(p, new ToastNotificationPresenter())
            : new ToastNotificationPresenter();
        set => s_presenter = value;
    }

    /// <summary>The clock notifications are timed by: milliseconds since 1970 (UTC); settable for tests.</summary>
    public static Func<long> Now { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Notifications shown in this process, oldest first.</summary>
    public static List<PendingNotification> Shown { get; } = new();

    /// <summary>Forgets what it has read and shown (the store file stays), for a fresh start.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_pending = null;
            s_loadedFrom = null;
        }
        s_presenter = null;
        Shown.Clear();
        Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    /// <summary>The ids waiting to be shown.</summary>
    public static IReadOnlySet<int> PendingIds
    {
        get { lock (s_lock) return Pending().Select(p => p.Id).ToHashSet(); }
    }

    /// <summary>The notifications waiting, soonest first.</summary>
    public static IReadOnlyList<PendingNotification> PendingNotifications
    {
        get { lock (s_lock) return Pending().OrderBy(p => p.FireAtMs).ToArray(); }
    }

    public static void SetNotification(int id, long delayMs, string? title, string? message, string? message2, int sound, string? soundName, int vibrate,
        int lights, string? bigIcon, string? smallIcon, int color, string? bundleId, string? channel, JavaArrayList? actions) =>
        Add(id, delayMs, 0, title, message, sound, soundName, vibrate, lights, bigIcon, color, channel, actions);

    public static void SetRepeatingNotification(int id, long delayMs, string? title, string? message, string? message2, long intervalMs, int sound,
        string? soundName, int vibrate, int lights, string? bigIcon, string? smallIcon, int color, string? bundleId, string? channel, JavaArrayList? actions)
    {
        if (intervalMs <= 0) throw new ArgumentOutOfRangeException(nameof(intervalMs), intervalMs, "a repeating notification needs an interval above 0");
        Add(id, delayMs, intervalMs, title, message, sound, soundName, vibrate, lights, bigIcon, color, channel, actions);
    }

    public static void CancelPendingNotification(int id)
    {
        lock (s_lock)
        {
            if (Pending().RemoveAll(p => p.Id == id) > 0) Save();
        }
    }

    public static void ClearShowingNotifications() => Presenter.ClearShowing();

    private static void Add(int id, long delayMs, long intervalMs, string? title, string? message, int sound, string? soundName, int vibrate, int lights,
        string? bigIcon, int color, string? channel, JavaArrayList? actions)
    {
        if (delayMs < 0) throw new ArgumentOutOfRangeException(nameof(delayMs), delayMs, "a delay cannot be negative");
        var records = (actions?.Items ?? []).OfType<NotificationAction>()
            .Select(a => new NotificationActionRecord(a.Identifier, a.Title, a.Icon, a.Foreground, a.GameObject, a.HandlerMethod)).ToArray();
        var n = new PendingNotification(id, Now() + delayMs, intervalMs, title ?? "", message ?? "", sound != 0, soundName ?? "", vibrate != 0, lights != 0,
            bigIcon ?? "", color, channel ?? "", records);
        lock (s_lock)
        {
            var pending = Pending();
            // The same id replaces the notification before it, as on the device.
            pending.RemoveAll(p => p.Id == id);
            pending.Add(n);
            Save();
        }
        NotificationClock.Ensure();
    }

    /// <summary>Shows every notification that is due; repeating ones move on to their next time. Answers how many were shown.</summary>
    public static int ShowDue()
    {
        var due = new List<PendingNotification>();
        long now = Now();
        lock (s_lock)
        {
            var pending = Pending();
            bool changed = false;
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                var p = pending[i];
                if (p.FireAtMs > now) continue;
                due.Add(p);
                changed = true;
                if (p.Repeats)
                {
                    // A game that was closed for a while shows a repeating notification once, not once per missed turn.
                    long next = p.FireAtMs + ((now - p.FireAtMs) / p.IntervalMs + 1) * p.IntervalMs;
                    pending[i] = p with { FireAtMs = next };
                }
                else pending.RemoveAt(i);
            }
            if (changed) Save();
        }
        due.Sort((a, b) => a.FireAtMs.CompareTo(b.FireAtMs));
        foreach (var n in due)
        {
            Shown.Add(n);
            var shown = n;
            Presenter.Show(n, actionId => Tapped(shown, actionId));
        }
        return due.Count;
    }

    private static void Tapped(PendingNotification n, string actionId)
    {
        var action = n.Actions.FirstOrDefault(a => a.Identifier == actionId);
        if (action is null || action.GameObject.Length == 0 || action.HandlerMethod.Length == 0) return;
        DeviceMessages.Send(action.GameObject, action.HandlerMethod, actionId);
    }

    // Under s_lock. The store is read again when the data folder changed (another run, a test).
    private static List<PendingNotification> Pending()
    {
        var path = StoreFile;
        if (s_pending is not null && s_loadedFrom == path) return s_pending;
        var list = new List<PendingNotification>();
        if (JsonLines.ReadDocument(path, Tag) is JsonArray array)
            foreach (var item in array)
                if (PendingNotification.FromJson(item) is { } p) list.Add(p);
        s_pending = list;
        s_loadedFrom = path;
        return list;
    }

    private static void Save()
    {
        var array = new JsonArray();
        foreach (var p in s_pending!) array.Add(p.ToJson());
        JsonLines.WriteDocument(s_loadedFrom!, array);
    }
}

/// <summary>The once-a-second check of the notification store, on a hidden object of its own that survives scene loads.</summary>
public sealed class NotificationClock : Component
{
    public const string ObjectName = "#LocalNotificationClock";

    private static NotificationClock? s_current;
    private float m_nextCheck;

    /// <summary>Starts the check unless it runs.</summary>
    public static void Ensure()
    {
        if (s_current is { } c && EngineObject.IsAlive(c)) return;
        if (!Engine.IsRunning) return;
        var go = new SceneObject(ObjectName) { HideFlags = HideFlags.HideAndDontSave };
        SceneObject.KeepAcrossSceneLoads(go);
        s_current = go.AddComponent<NotificationClock>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    protected override void Update()
    {
        float now = GameTime.RealtimeSinceStartup;
        if (now < m_nextCheck) return;
        m_nextCheck = now + LocalNotificationCenter.CheckIntervalSeconds;
        LocalNotificationCenter.ShowDue();
    }
}
