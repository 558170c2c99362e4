using System.Buffers;
using System.Security.Cryptography;

namespace ZNLFrameworkExt.Networking;

/// <summary>
/// The MD5 digest of a file that is still being written, taken on a worker a little behind the writer. The
/// writer only says how far the file has come (<see cref="Grew"/>) and never waits: the digest reads those
/// bytes back through a handle of its own and one reused block, from the system's cache where they have
/// just been written, so a download's thread does nothing but receive and write while the hashing of one
/// file runs beside its transfer and on after it.
/// </summary>
internal sealed class TrailingFileDigest
{
    private const int BlockSize = 128 * 1024;

    private readonly object m_gate = new();
    private readonly string m_path;
    // Guarded by m_gate: how many of the file's first bytes are written and may be read, whether no more will
    // come, whether the digest is no longer wanted, and the wake-up of a digest that caught up with the writer.
    private long m_written;
    private bool m_complete;
    private bool m_dropped;
    private TaskCompletionSource? m_caughtUp;

    /// <param name="path">the file, already holding <paramref name="written"/> bytes that count.</param>
    public TrailingFileDigest(string path, long written)
    {
        m_path = path;
        m_written = written;
        Result = Task.Run(DigestAsync);
    }

    /// <summary>
    /// The digest (lower-case hex) of the file's bytes once the writer said it is complete; null when the digest
    /// was dropped, or when the file does not hold exactly the bytes the writer reported (it changed, could not
    /// be read): then only reading the whole file again tells.
    /// </summary>
    public Task<string?> Result { get; }

    /// <summary>Writer side: the file's first <paramref name="written"/> bytes are handed to the system.</summary>
    public void Grew(long written) => Update(written, complete: false, dropped: false);

    /// <summary>Writer side: the file is whole at <paramref name="written"/> bytes; nothing more comes.</summary>
    public void Complete(long written) => Update(written, complete: true, dropped: false);

    /// <summary>Writer side: the file will not be whole (the transfer broke off); a digest not yet complete ends with null.</summary>
    public void Abandon() => Update(-1, complete: false, dropped: true, evenIfComplete: false);

    /// <summary>The digest is not wanted any more, complete or not (the work stopped): it ends with null.</summary>
    public void Drop() => Update(-1, complete: false, dropped: true, evenIfComplete: true);

    private void Update(long written, bool complete, bool dropped, bool evenIfComplete = false)
    {
        TaskCompletionSource? wake;
        lock (m_gate)
        {
            if (m_complete && !evenIfComplete) return;
            if (written >= 0) m_written = written;
            m_complete |= complete;
            m_dropped |= dropped;
            wake = m_caughtUp;
            m_caughtUp = null;
        }
        wake?.TrySetResult();
    }

    private async Task<string?> DigestAsync()
    {
        var block = ArrayPool<byte>.Shared.Rent(BlockSize);
        FileStream? file = null;
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long position = 0;
            while (true)
            {
                long written;
                bool complete;
                Task? caughtUp = null;
                lock (m_gate)
                {
                    if (m_dropped) return null;
                    written = m_written;
                    complete = m_complete;
                    if (position >= written && !complete) caughtUp = (m_caughtUp = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
                }
                if (caughtUp is not null)
                {
                    await caughtUp.ConfigureAwait(false);
                    continue;
                }
                if (position < written)
                {
                    file ??= new FileStream(m_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 0, FileOptions.SequentialScan);
                    int n = file.Read(block, 0, (int)Math.Min(block.Length, written - position));
                    // Shorter than the writer said: the file changed under the digest, which then says nothing.
                    if (n == 0) return null;
                    md5.AppendData(block, 0, n);
                    position += n;
                    continue;
                }
                // Whole: only a file that holds exactly the bytes digested counts.
                if (position != written || (file?.Length ?? new FileInfo(m_path).Length) != written) return null;
                return Convert.ToHexStringLower(md5.GetHashAndReset());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            file?.Dispose();
            ArrayPool<byte>.Shared.Return(block);
        }
    }
}
