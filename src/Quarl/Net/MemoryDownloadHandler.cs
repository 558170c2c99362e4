namespace Quarl;

/// <summary>Keeps the whole body in memory; <see cref="DownloadHandler.Bytes"/> and <see cref="DownloadHandler.Text"/> read it.</summary>
public sealed class MemoryDownloadHandler : DownloadHandler
{
    private readonly object _gate = new();
    private MemoryStream _body = new();
    private byte[]? _bytes;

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
        if (length > 0) lock (_gate) _body.Capacity = (int)Math.Max(_body.Capacity, Math.Min(length, MaxReservedBytes));
    }

    internal override bool ReceiveData(byte[] buffer, int length)
    {
        lock (_gate)
        {
            _body.Write(buffer, 0, length);
            _bytes = null;
        }
        return true;
    }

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
