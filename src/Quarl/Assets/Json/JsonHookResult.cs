namespace Quarl;

/// <summary>
/// The answer of a JSON hook: success or failure, with the messages gathered on the way (warnings of a
/// success, or the warnings and the reason of a failure). Hooks answer with this instead of throwing.
/// </summary>
public sealed class JsonHookResult
{
    private static readonly string[] s_none = [];

    /// <summary>A success without messages.</summary>
    public static readonly JsonHookResult Success = new(true, s_none);

    private readonly string[] m_messages;

    private JsonHookResult(bool succeeded, string[] messages)
    {
        Succeeded = succeeded;
        m_messages = messages;
    }

    /// <summary>Whether the operation succeeded (possibly with warnings).</summary>
    public bool Succeeded { get; }

    /// <summary>Whether the operation failed.</summary>
    public bool Failed => !Succeeded;

    /// <summary>The messages in the order they arose.</summary>
    public IReadOnlyList<string> Messages => m_messages;

    /// <summary>The messages joined by line breaks (empty without messages).</summary>
    public string FormattedMessages => string.Join("\n", m_messages);

    /// <summary>A failure with <paramref name="message"/>.</summary>
    public static JsonHookResult Fail(string message) => new(false, [message]);

    /// <summary>A success that carries the warning <paramref name="message"/>.</summary>
    public static JsonHookResult Warn(string message) => new(true, [message]);

    /// <summary>A success that carries this result's messages as warnings.</summary>
    public JsonHookResult AsWarnings() => m_messages.Length == 0 ? Success : new JsonHookResult(true, m_messages);

    /// <summary>Both results in order: failed when either failed, with the messages of both.</summary>
    public static JsonHookResult operator +(JsonHookResult first, JsonHookResult second) =>
        second.m_messages.Length == 0 && second.Succeeded
            ? first
            : new JsonHookResult(first.Succeeded && second.Succeeded, [.. first.m_messages, .. second.m_messages]);

    public override string ToString() => (Succeeded ? "success" : "failure") + (m_messages.Length == 0 ? "" : ": " + FormattedMessages);
}
