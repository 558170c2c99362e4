using System.Net;
using System.Text;

namespace Quarl;

/// <summary>Named text fields sent as an URL-encoded form (UTF-8; a space becomes '+').</summary>
public sealed class FormFields
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public FormFields Add(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new(name, value ?? string.Empty));
        return this;
    }

    public int Count => _fields.Count;

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>"name=value&amp;..." with both sides URL-encoded.</summary>
    public string Encode() => string.Join("&", _fields.Select(f => WebUtility.UrlEncode(f.Key) + "=" + WebUtility.UrlEncode(f.Value)));

    public byte[] EncodeBytes() => Encoding.UTF8.GetBytes(Encode());
}
