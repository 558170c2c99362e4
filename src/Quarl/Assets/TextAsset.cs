using System.Text;

namespace Quarl;

/// <summary>Text or raw bytes from a bundle (scripts, JSON, configuration); both views of the same payload.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>Wraps bytes; the array is taken, not copied.</summary>
    public TextAsset(byte[] bytes, string? name = null) : base(name)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>Makes a text asset from text (stored as UTF-8).</summary>
    public TextAsset(string text, string? name = null) : base(name)
    {
        _text = text ?? throw new ArgumentNullException(nameof(text));
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The payload decoded as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    /// <summary>The payload's bytes, as stored.</summary>
    public ReadOnlyMemory<byte> Data => _bytes;

    /// <summary>Length of the payload in bytes.</summary>
    public int Length => _bytes.Length;

    /// <summary>A fresh copy of the payload's bytes.</summary>
    public byte[] GetBytes() => (byte[])_bytes.Clone();

    public override string ToString() => Text;

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
