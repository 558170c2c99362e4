namespace Quarl;

/// <summary>
/// A download handler written by game code. The body arrives in chunks through one reused buffer
/// (1 MiB unless told otherwise); every call happens on the main thread, in order: the content length
/// once the answer's headers are in, the chunks, then the completion.
/// </summary>
public abstract class ScriptedDownloadHandler : DownloadHandler
{
    public const int DefaultBufferSize = 1024 * 1024;

    protected ScriptedDownloadHandler(int bufferSize = DefaultBufferSize)
    {
        if (bufferSize <= 0) throw new ArgumentOutOfRangeException(nameof(bufferSize));
        BufferSize = bufferSize;
    }

    /// <summary>The size of the receive buffer, the largest chunk a call gets.</summary>
    public int BufferSize { get; }

    internal override bool ReceivesOnMainThread => true;
    internal override int ChunkSize => BufferSize;

    /// <summary>The answer's length from its headers, or -1 when it gave none.</summary>
    protected virtual void OnContentLength(long length) { }

    /// <summary>Takes <paramref name="length"/> bytes at the start of <paramref name="buffer"/> (reused after the call); false stops the transfer.</summary>
    protected abstract bool OnData(byte[] buffer, int length);

    /// <summary>The whole body has been received.</summary>
    protected virtual void OnComplete() { }

    /// <summary>The handler's own view of its progress, 0 to 1.</summary>
    public virtual float GetProgress() => IsComplete ? 1f : 0f;

    /// <summary>The bytes this handler keeps, if any.</summary>
    protected virtual byte[]? GetData() => null;

    /// <summary>The text this handler keeps, if any.</summary>
    protected virtual string? GetText() => GetData() is { } b ? TextAsset.DecodeUtf8(b) : null;

    public sealed override byte[]? Bytes => GetData();
    public sealed override string? Text => GetText();

    internal sealed override void ReceiveContentLength(long length) => OnContentLength(length);
    internal sealed override bool ReceiveData(byte[] buffer, int length) => OnData(buffer, length);
    internal sealed override void CompleteContent() => OnComplete();
}
