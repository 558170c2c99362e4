namespace Vuvuzod.Services;

/// <summary>The device's plain list class as the notification plug-in takes its actions in one.</summary>
public sealed class JavaArrayList
{
    public const string ClassName = "java.util.ArrayList";

    private readonly List<object?> m_items = new();

    public IReadOnlyList<object?> Items => m_items;

    public bool add(object? item)
    {
        m_items.Add(item is Quarl.DeviceObject d ? d.Instance : item);
        return true;
    }

    public int size() => m_items.Count;
}

/// <summary>One action button of a notification, as the notification plug-in builds it from the client's calls.</summary>
public sealed class NotificationAction
{
    public const string ClassName = ZNLPushNotification.LocalPushActionClassName;

    public string Identifier { get; private set; } = string.Empty;
    public string Title { get; private set; } = string.Empty;
    public string? Icon { get; private set; }
    public bool Foreground { get; private set; } = true;
    /// <summary>The object a tap is sent to, and the method it is sent as.</summary>
    public string GameObject { get; private set; } = string.Empty;
    public string HandlerMethod { get; private set; } = string.Empty;

    public void setIdentifier(string? id) => Identifier = id ?? string.Empty;
    public void setTitle(string? title) => Title = title ?? string.Empty;
    public void setIcon(string? icon) => Icon = icon;
    public void setForeground(bool foreground) => Foreground = foreground;
    public void setGameObject(string? name) => GameObject = name ?? string.Empty;
    public void setHandlerMethod(string? method) => HandlerMethod = method ?? string.Empty;
}

/// <summary>The maker's push helper: on the desktop it can only say whether notifications can be shown, and note a keep-alive request.</summary>
public static class LocalPushHelper
{
    public const string ClassName = ZNLPushNotification.LocalPushHelperClassName;

    /// <summary>Keep-alive requests of this process.</summary>
    public static int KeepAliveRequests { get; private set; }

    /// <summary>Notifications can always be shown here; asking also starts the check of the store, so that what fell due while the game was closed shows now.</summary>
    public static bool checkNotificationEnabled()
    {
        NotificationClock.Ensure();
        return true;
    }

    public static void keepAlive()
    {
        KeepAliveRequests++;
        Vuvuzod.Core.ZNLUtil.Log("LocalPushHelper", "keep-alive asked; a desktop game stays alive while its window is open");
    }
}
