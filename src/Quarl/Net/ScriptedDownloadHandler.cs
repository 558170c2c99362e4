namespace Quarl;

/// <summary>
/// A download handler written by game code. The body arrives in chunks through a reused buffer
/// (1 MiB unless told otherwise); every call happens on the main thread, in order: the content length
/// once the answer's headers are in, the chunks, then the completion (or, for a transfer that breaks
/// off, nothing after the last chunk that arrived). A handler made to receive on the transfer's thread
/// gets the same calls in the same order on that worker thread instead, and the transfer never waits
/// for a frame; such a handler touches nothing that belongs to the main thread.
/// </summary>
public abstract class ScriptedDownloadHandler : DownloadHandler
{
    public const int DefaultBufferSize = 1024 * 1024;

    private readonly bool _onTransferThread;

    protected ScriptedDownloadHandler(int bufferSize = DefaultBufferSize) : this(bufferSize, receiveOnTransferThread: false) { }

    protected ScriptedDownloadHandler(int bufferSize, bool receiveOnTransferThread)
    {
        if (bufferSize <= 0) throw new ArgumentOutOfRangeException(nameof(bufferSize));
        BufferSize = bufferSize;
        _onTransferThread = receiveOnTransferThread;
    }

    /// <summary>The size of the receive buffer, the largest chunk a call gets.</summary>
    public int BufferSize { get; }

    /// <summary>True when the calls come on the transfer's own thread rather than the main thread.</summary>
    public bool ReceivesOnTransferThread => _onTransferThread;

    internal override bool ReceivesOnMainThread => !_onTransferThread;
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
