using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The message board of the authoring scene's "GlobalGenerator" object: keeps the text of the last update
/// message and shows it in a label at the top left when the object carries one.
/// </summary>
public sealed class AppView : View
{
    /// <summary>The text of the last update message received.</summary>
    public string message = string.Empty;

    /// <summary>The names this view listens to.</summary>
    public static List<string> MessageList => [NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS];

    protected override void Awake()
    {
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
    }

    protected override void OnDestroy() => RemoveMessage(this, MessageList);

    public override void OnMessage(IMessage msg)
    {
        if (!MessageList.Contains(msg.Name)) return;
        message = msg.Body?.ToString() ?? string.Empty;
        if (GetComponent<Text>() is { } label) label.Value = message;
    }
}
