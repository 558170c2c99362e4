using System.Diagnostics;
using Quarl;

namespace Vuvuzod.Services;

/// <summary>How a due notification is shown: a desktop notification, or a toast in the game's window.</summary>
public interface INotificationPresenter
{
    /// <summary>Shows it; <paramref name="actionTapped"/> hears the id of an action the player picks (on any thread).</summary>
    void Show(PendingNotification notification, Action<string> actionTapped);

    /// <summary>Takes away what it showed and can still take away.</summary>
    void ClearShowing();
}

/// <summary>Notifications as toasts in the window.</summary>
public sealed class ToastNotificationPresenter : INotificationPresenter
{
    public const float Seconds = 6f;

    private readonly List<PlatformToast> m_showing = new();

    public void Show(PendingNotification n, Action<string> actionTapped)
    {
        m_showing.RemoveAll(t => !t.IsShowing);
        m_showing.Add(PlatformOverlay.ShowToast(n.Title, n.Message, Seconds, n.Actions.Select(a => (a.Identifier, a.Title)).ToArray(), actionTapped));
    }

    public void ClearShowing()
    {
        foreach (var t in m_showing) t.Dismiss();
        m_showing.Clear();
    }
}

/// <summary>
/// Notifications through the desktop's <c>notify-send</c>, started directly (never through a shell) with
/// the texts as separate arguments. A notification with actions waits for the player's choice on a
/// worker thread, as notify-send prints the chosen action's id. When notify-send cannot show it, the toast
/// presenter does.
/// </summary>
public sealed class DesktopNotificationPresenter(string program, INotificationPresenter fallback) : INotificationPresenter
{
    /// <summary>The notify-send on the search path, or null.</summary>
    public static string? FindProgram(string name = "notify-send", string? searchPath = null) => ProgramSearch.Find(name, searchPath);

    public string Program { get; } = program;

    /// <summary>The arguments notify-send is given for a notification.</summary>
    public static IReadOnlyList<string> Arguments(PendingNotification n)
    {
        var args = new List<string> { "--app-name=" + AppInfo.ProductName };
        if (!string.IsNullOrEmpty(n.BigIcon)) args.Add("--icon=" + n.BigIcon);
        if (n.Channel.Length > 0) args.Add("--category=" + n.Channel);
        foreach (var a in n.Actions) args.Add("--action=" + a.Identifier + "=" + a.Title);
        if (n.Actions.Count > 0) args.Add("--wait");
        // The texts follow "--" so that a title beginning with "-" is not read as an option.
        args.Add("--");
        args.Add(n.Title.Length > 0 ? n.Title : AppInfo.ProductName);
        args.Add(n.Message);
        return args;
    }

    public void Show(PendingNotification n, Action<string> actionTapped)
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in Arguments(n)) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start) ?? throw new InvalidOperationException("no process"); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.Warning($"[Notifications] {Program} did not start ({e.Message}); shown in the window instead");
            fallback.Show(n, actionTapped);
            return;
        }
        var thread = new Thread(() => Wait(process, n, actionTapped)) { IsBackground = true, Name = "notify-send" };
        thread.Start();
    }

    private void Wait(Process process, PendingNotification n, Action<string> actionTapped)
    {
        using (process)
        {
            string output = process.StandardOutput.ReadToEnd();
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                EngineLog.Warning($"[Notifications] {Program} failed ({errors.Trim()}); shown in the window instead");
                MainThreadDispatch.Post(() => fallback.Show(n, actionTapped));
                return;
            }
            var chosen = output.Trim();
            if (chosen.Length > 0 && n.Actions.Any(a => a.Identifier == chosen)) actionTapped(chosen);
        }
    }

    /// <summary>notify-send has no way to take back what it showed; the toasts of the fallback go.</summary>
    public void ClearShowing() => fallback.ClearShowing();
}
