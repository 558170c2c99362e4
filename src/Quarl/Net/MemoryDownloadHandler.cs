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

    internal override void ReceiveContentLength(long length)
    {
        if (length > 0 && length < int.MaxValue) lock (_gate) _body.Capacity = (int)Math.Max(_body.Capacity, length);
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
