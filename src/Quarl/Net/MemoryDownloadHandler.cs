using System.Globalization;

namespace Quarl;

/// <summary>
/// Keeps the whole body in memory; <see cref="DownloadHandler.Bytes"/> and <see cref="DownloadHandler.Text"/> read it.
/// A body longer than <see cref="MaxBytes"/> (announced or arriving) stops the transfer with an error that says so.
/// </summary>
public sealed class MemoryDownloadHandler : DownloadHandler
{
    private readonly object _gate = new();
    private MemoryStream _body = new();
    private byte[]? _bytes;

    /// <summary>The most bytes this handler keeps; the sending request sets it from its own limit.</summary>
    public long MaxBytes { get; set; } = HttpRequest.DefaultMaxMemoryBodyBytes;

    public override byte[]? Bytes
    {
        get
        {
            lock (_gate) return _bytes ??= _body.ToArray();
        }
    }

    // The length comes from the answer's headers: reserve up front only what a real body of this size
    // would need soon anyway, and let the buffer grow with the bytes that really arrive.
    private const int MaxReservedBytes = 16 * 1024 * 1024;

    internal override void ReceiveContentLength(long length)
    {
        if (length > MaxBytes) throw Refuse($"the answer announces {length.ToString(CultureInfo.InvariantCulture)} bytes");
        if (length > 0) lock (_gate) _body.Capacity = (int)Math.Max(_body.Capacity, Math.Min(length, MaxReservedBytes));
    }

    internal override bool ReceiveData(byte[] buffer, int length)
    {
        lock (_gate)
        {
            if (_body.Length + length > MaxBytes)
            {
                Refuse("the answer runs on past that");
                return false;
            }
            _body.Write(buffer, 0, length);
            _bytes = null;
        }
        return true;
    }

    private InvalidDataException Refuse(string what)
    {
        StopReason = $"{what}; a request keeps at most {Describe(MaxBytes)} in memory";
        return new InvalidDataException(StopReason);
    }

    private static string Describe(long bytes) =>
        bytes % (1024 * 1024) == 0 ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    internal override void CompleteContent() { }

    public override void Dispose()
    {
        lock (_gate)
        {
            _body = new MemoryStream();
            _bytes = null;
        }
        base.Dispose();
    }
}
