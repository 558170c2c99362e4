/*
 * Carries a name fixed at construction, with a body and a type that can be replaced later.
 */
namespace Vuvuzod.Core;

public sealed class Message : IMessage
{
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    public Message(string name) : this(name, null, null) { }
    public Message(string name, object? body) : this(name, body, null) { }
    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public string Name => m_name;
    public object? Body { get => m_body; set => m_body = value; }
    public string? Type { get => m_type; set => m_type = value; }

    /// <summary>
    /// Leaves the type out; "StartUp" without a body gives "Notification Name: StartUp", a line
    /// break and "Body:null".
    /// </summary>
    public override string ToString() => "Notification Name: " + m_name + "\nBody:" + (m_body is null ? "null" : m_body.ToString());
}
