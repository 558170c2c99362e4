using System.Collections;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;
using ZNLFrameworkExt.Networking;

namespace Vuvuzod.Shell;

public sealed partial class NetworkManager
{
    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="path"/>, continuing the bytes already in the
    /// file unless <paramref name="reDownload"/>. Progress gets (fraction, bytes per second) every frame;
    /// ended gets (true, null) or (false, error 4000, 4001 or 4002). Stopping the returned task ends the
    /// download and keeps the partial file for a later call.
    /// </summary>
    public GameTask DownloadDataToPath(string url, string path, bool toTempFileBeforeComplete, bool reDownload,
        Action<float, float>? progress, Action<bool, ZNLBaseException?>? ended)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return StartTask(DownloadRoutine(url, path, toTempFileBeforeComplete, reDownload, progress, ended));
    }

    /// <summary>
    /// The Lua form: the Lua progress function gets (fraction, bytes per second) every frame, the ended
    /// function gets (success, the error's text or nil) once. Both are released when the download ends
    /// or its task is stopped; a Lua error in either is logged and does not end the download early.
    /// </summary>
    public GameTask DownloadDataToPath(string url, string path, bool toTempFileBeforeComplete, bool reDownload,
        LuaFunction? progress, LuaFunction? ended)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        Action<float, float>? onProgress = progress is null ? null : (fraction, speed) =>
        {
            if (!LuaRef.IsAlive(progress)) return;
            try { progress.Call(fraction, speed); }
            catch (LuaScriptException e) { ZNLUtil.LogError(nameof(NetworkManager), "DownloadDataToPath progress error: " + e.Message); }
        };
        Action<bool, ZNLBaseException?> onEnded = (ok, error) =>
        {
            try
            {
                if (LuaRef.IsAlive(ended)) ended!.Call(ok, error?.ToString());
            }
            catch (LuaScriptException e) { ZNLUtil.LogError(nameof(NetworkManager), "DownloadDataToPath ended error: " + e.Message); }
            finally
            {
                ended?.Release();
            }
        };
        return StartTask(ReleasingAfter(DownloadRoutine(url, path, toTempFileBeforeComplete, reDownload, onProgress, onEnded), progress, ended));
    }

    // A stopped task disposes its routine without an end call: the Lua handles go back here either way.
    private static IEnumerator ReleasingAfter(IEnumerator routine, LuaFunction? first, LuaFunction? second)
    {
        try
        {
            while (routine.MoveNext()) yield return routine.Current;
        }
        finally
        {
            (routine as IDisposable)?.Dispose();
            first?.Release();
            second?.Release();
        }
    }

    private static IEnumerator DownloadRoutine(string url, string path, bool toTemp, bool reDownload,
        Action<float, float>? progress, Action<bool, ZNLBaseException?>? ended)
    {
        var target = toTemp ? path + ".tmp" : path;
        var request = NewDownloadRequest(url);
        DownloadHandlerFileRange handler;
        try
        {
            handler = new DownloadHandlerFileRange(target, reDownload, request);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            request.Dispose();
            ended?.Invoke(false, HandlerCreationError(url, e));
            yield break;
        }
        request.DownloadHandler = handler;
        try
        {
            var op = request.Send();
            float remaining = TimeOut;
            long lastBytes = 0;
            float speed = 0;
            while (!op.IsDone)
            {
                yield return WaitEndOfFrame.Instance;
                float dt = GameTime.UnscaledDeltaTime;
                long now = request.DownloadedBytes;
                speed = dt > 0 ? (now - lastBytes) / dt : 0f;
                if (now == lastBytes) remaining -= dt;
                else
                {
                    remaining = TimeOut;
                    lastBytes = now;
                }
                progress?.Invoke(Math.Max(0f, handler.DownloadProgress), speed);
                if (remaining <= 0)
                {
                    // The handler stays open until the transfer has ended: the bytes it had read still reach the file.
                    request.Abort();
                    break;
                }
                if (op.IsDone) break;
                yield return null;
            }
            if (!op.IsDone) yield return op;
            progress?.Invoke(1f, speed);
            handler.Dispose();

            var outcome = new HttpOutcome(remaining <= 0 ? HttpErrorKind.Timeout : request.ErrorKind, request.Error, request.ResponseCode);
            var error = ErrorOf(url, outcome, handler);
            if (error is null && toTemp)
            {
                int code = MoveFile(target, path, out var text);
                if (code != 0) error = new ZNLBaseException(DOWNLOAD_ERR_FAILED_COPY, code, "DownloadDataToPath error. File copy error:" + text + "(" + url + ")");
            }
            ended?.Invoke(error is null, error);
        }
        finally
        {
            handler.Dispose();
            request.Dispose();
        }
    }

    /// <summary>A download request that stalls out on the wall clock after <see cref="TimeOut"/> seconds without a byte.</summary>
    private static HttpRequest NewDownloadRequest(string url) => new("GET", url) { StallTimeoutSeconds = Math.Max(1, TimeOut) };

    private static ZNLBaseException HandlerCreationError(string url, Exception e) =>
        new(DOWNLOAD_ERR_FAILED_REQUEST, 0, "DownloadDataToPath error. Create DownloadHandlerFile error :" + e.Message + "(" + url + ")");

    /// <summary>The coded error of a finished range download (4000 or 4001), or null when the file now holds the whole answer.</summary>
    private static ZNLBaseException? ErrorOf(string url, HttpOutcome outcome, DownloadHandlerFileRange handler)
    {
        if (outcome.ErrorKind == HttpErrorKind.Timeout)
            return new ZNLBaseException(DOWNLOAD_ERR_TIMEOUT, "DownloadDataToPath error. Time out.(" + url + ")");
        int code = (int)outcome.ResponseCode;
        if (!outcome.IsSuccess || handler.RefusedReason is not null)
            return new ZNLBaseException(DOWNLOAD_ERR_FAILED_REQUEST, code,
                "DownloadDataToPath error. Request failed " + code + ":" + (outcome.Error ?? handler.RefusedReason) + "(" + url + ")");
        if (handler.FileSize > 0 && handler.CurrentFileSize != handler.FileSize)
            return new ZNLBaseException(DOWNLOAD_ERR_FAILED_REQUEST, code,
                "DownloadDataToPath error. Request failed " + code + ":truncated answer, " + handler.CurrentFileSize + " of " + handler.FileSize + " bytes(" + url + ")");
        return null;
    }

    /// <summary>How one download into a file off the main thread ended.</summary>
    /// <param name="Error">null when the file holds the whole answer; else the coded error (4000 or 4001).</param>
    /// <param name="RangeMismatch">the server's range answer did not fit the partial file, which only a fresh start can mend.</param>
    /// <param name="Digest">
    /// without an error, the MD5 digest of the whole file, still being taken on a worker when the transfer ends;
    /// null when there is none, and then only reading the file tells.
    /// </param>
    internal readonly record struct FileDownloadResult(ZNLBaseException? Error, bool RangeMismatch, TrailingFileDigest? Digest = null);

    private readonly CancellationTokenSource m_downloadsStop = new();

    /// <summary>
    /// The resumable download of <see cref="DownloadDataToPath(string, string, bool, bool, Action{float, float}?, Action{bool, ZNLBaseException?}?)"/>
    /// run entirely off the main thread, for work that must not wait for frames: the file is written on the
    /// transfer's thread, its digest is taken on another worker behind the writes, and the result comes back as
    /// soon as the transfer ends, before the digest may be done. The file stops growing past
    /// <paramref name="maxFileSize"/> (0: only what the server announced bounds it); <paramref name="started"/> gets
    /// the request, to sample its progress. Cancelling, or this manager going away, ends the transfer; the bytes
    /// that arrived stay in the file.
    /// </summary>
    internal async Task<FileDownloadResult> DownloadToFileAsync(string url, string path, bool reDownload, long maxFileSize,
        Action<HttpRequest>? started, CancellationToken ct)
    {
        var request = NewDownloadRequest(url);
        DownloadHandlerFileRange handler;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            handler = new DownloadHandlerFileRange(path, reDownload, request, receiveOnTransferThread: true) { MaxFileSize = maxFileSize, DigestWhileWriting = true };
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            request.Dispose();
            return new FileDownloadResult(HandlerCreationError(url, e), false);
        }
        request.DownloadHandler = handler;
        try
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(ct, m_downloadsStop.Token);
            request.Send();
            started?.Invoke(request);
            HttpOutcome outcome;
            using (either.Token.Register(request.Abort)) outcome = await request.TransferEnded.ConfigureAwait(false);
            handler.Dispose();
            var error = ErrorOf(url, outcome, handler);
            if (error is null) return new FileDownloadResult(null, false, handler.Digest);
            // A failed download's digest is of no use, and it lets go of the file before the next attempt writes it.
            if (handler.Digest is { } digest)
            {
                digest.Drop();
                await digest.Result.ConfigureAwait(false);
            }
            return new FileDownloadResult(error, handler.RangeMismatch);
        }
        finally
        {
            handler.Dispose();
            request.Dispose();
        }
    }

    /// <summary>Ends the downloads running off the main thread; they report their end as aborted.</summary>
    private void StopWorkerDownloads()
    {
        try { m_downloadsStop.Cancel(); }
        catch (ObjectDisposedException) { }
    }
}
