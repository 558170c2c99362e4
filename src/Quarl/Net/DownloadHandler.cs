namespace Quarl;

/// <summary>
/// Receives the body of an HTTP answer. The engine's handlers keep it in memory
/// (<see cref="MemoryDownloadHandler"/>) or write it to a file (<see cref="FileDownloadHandler"/>);
/// <see cref="ScriptedDownloadHandler"/> hands it to game code in chunks on the main thread.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private protected DownloadHandler() { }

    /// <summary>True when the engine must call the receive methods on the main thread.</summary>
    internal virtual bool ReceivesOnMainThread => false;

    /// <summary>The size of the chunks the transfer reads in.</summary>
    internal virtual int ChunkSize => 64 * 1024;

    /// <summary>
    /// Why the handler stopped the transfer (it refused a chunk or its length), or null; the request's error
    /// says this instead of a bare refusal.
    /// </summary>
    public string? StopReason { get; protected internal set; }

    /// <summary>True once the whole body has been received.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The body's bytes, when this handler keeps them; null otherwise.</summary>
    public virtual byte[]? Bytes => null;

    /// <summary>The body as UTF-8 text, when this handler keeps it; null otherwise.</summary>
    public virtual string? Text => Bytes is { } b ? TextAsset.DecodeUtf8(b) : null;

    internal abstract void ReceiveContentLength(long length);

    /// <summary>Takes one chunk; false stops the transfer.</summary>
    internal abstract bool ReceiveData(byte[] buffer, int length);

    internal void Complete()
    {
        IsComplete = true;
        CompleteContent();
    }

    internal abstract void CompleteContent();

    /// <summary>The transfer ended without its whole body (aborted, timed out, connection lost).</summary>
    internal virtual void Abandon() { }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
