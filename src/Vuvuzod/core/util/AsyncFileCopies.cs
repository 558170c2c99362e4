/*
 * Downloads into a part file beside the target and moves it into place only when the request has
 * succeeded, so an existing target is not replaced by a partial copy. AsyncCopyFile does the work;
 * the AppContent methods build its source URL from the package path and, for the data folder,
 * first check that the name stays inside. The methods return enumerators that a coroutine runner
 * must step, and the outcome arrives through onEnd.
 */
using System.Collections;
using Quarl;
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>
/// Copies through the engine's request, as tasks that report progress and speed each frame: from a URL or
/// the package (which may sit inside an archive on other platforms) into a file.
/// </summary>
internal static class AsyncFileCopies
{
    /// <summary>
    /// Counts requests, the first included: failures take triesLeft from 3 to 2 to 1, and the third
    /// brings it to 0 and is reported.
    /// </summary>
    private const int AsyncCopyTries = 3;

    public static IEnumerator AsyncCopyFile(string? srcUrl, string targetPath, Action<float, float>? onProgress, Action<bool, ZNLBaseException?>? onEnd)
    {
        // An empty source ends the routine without calling onEnd, so a caller waiting for that
        // callback must check the name itself.
        if (string.IsNullOrEmpty(srcUrl)) yield break;
        var dir = Path.GetDirectoryName(targetPath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        int triesLeft = AsyncCopyTries;
        var partPath = targetPath + PartFiles.Suffix;
        while (true)
        {
            HttpRequest? request = null;
            bool retry = false;
            // Stays false until the request succeeds, so the finally below deletes the part file
            // on failure, on a retry and when the routine is disposed halfway.
            bool keepPart = false;
            try
            {
                request = HttpRequest.Get(srcUrl);
                try
                {
                    request.DownloadHandler = new FileDownloadHandler(partPath);
                }
                catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    onEnd?.Invoke(false, new ZNLBaseException(ASYNC_COPY_FILE_ERR_FAILED_REQUEST, 0, string.Format("Async copy file from {0} to {1} error: {2}", srcUrl, targetPath, e.Message)));
                    yield break;
                }
                long counted = 0;
                float speed = 0f;
                request.Send();
                while (!request.IsDone)
                {
                    yield return WaitEndOfFrame.Instance;
                    long now = request.DownloadedBytes;
                    // Speed covers this frame only: the bytes that arrived since the last look,
                    // over the unscaled frame time, so slowing the game clock does not distort it.
                    speed = BytesPerSecond(now - counted, GameTime.UnscaledDeltaTime, speed);
                    counted = now;
                    onProgress?.Invoke(Math.Max(0f, request.DownloadProgress), speed);
                }
                // Progress 1 means that the request has ended, not that it succeeded; it is sent
                // for a failed try as well, and a retry then reports from the start again. Only
                // onEnd tells the outcome.
                onProgress?.Invoke(1f, speed);
                keepPart = request.IsSuccess;
                if (!request.IsSuccess)
                {
                    // Only a failure with response code 200, where the server had accepted the
                    // request, is tried again. Another code is reported at once.
                    if (request.ResponseCode == 200 && --triesLeft > 0)
                    {
                        retry = true;
                    }
                    else
                    {
                        var end = onEnd;
                        onEnd = null;
                        // Runs before the finally, so the request is not yet disposed and the part
                        // file may still exist during this callback.
                        end?.Invoke(false, new ZNLBaseException(ASYNC_COPY_FILE_ERR_FAILED_REQUEST, (int)request.ResponseCode, string.Format("Async copy file from {0} to {1} error: {2}", srcUrl, targetPath, request.Error)));
                    }
                }
            }
            finally
            {
                request?.Dispose();
                if (!keepPart) TryDeleteFile(partPath);
            }
            if (retry)
            {
                // Lets a frame pass before the next request; by now the finally has disposed the
                // old request and removed its part file.
                yield return null;
                continue;
            }
            // The failure has already been reported above.
            if (!keepPart) yield break;
            try
            {
                // Comes after the request is disposed. The part file shares the target's folder,
                // so this is a rename rather than a second copy.
                File.Move(partPath, targetPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDeleteFile(partPath);
                onEnd?.Invoke(false, new ZNLBaseException(ASYNC_COPY_FILE_ERR_FAILED_REQUEST, 0, string.Format("Async copy file from {0} to {1} error: {2}", srcUrl, targetPath, e.Message)));
                yield break;
            }
            onEnd?.Invoke(true, null);
            yield break;
        }
    }

    /// <summary>
    /// Bytes per second over one frame. A frame that took no time (a paused or stepped clock) keeps the
    /// last speed instead of dividing by zero.
    /// </summary>
    private static void TryDeleteFile(string path)
    {
        // Cleanup is best effort: a part file that is locked or protected stays on disk instead of
        // turning into a second error. Deleting a file that does not exist is no error.
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// For example, 50000 bytes in a 0.02 second frame give 2500000. A negative, infinite or NaN
    /// frame time also returns lastSpeed.
    /// </summary>
    public static float BytesPerSecond(long bytes, float frameSeconds, float lastSpeed) =>
        frameSeconds > 0f && float.IsFinite(frameSeconds) ? bytes / frameSeconds : lastSpeed;

    public static IEnumerator AsyncCopyFileFromAppContentToPath(string? fileName, string targetPath, Action<float, float>? onProgress, Action<bool, ZNLBaseException?>? onEnd)
    {
        if (string.IsNullOrEmpty(fileName)) yield break;
        yield return AsyncCopyFile(StreamingAppContentPath + "/" + fileName, targetPath, onProgress, onEnd);
    }

    /// <summary>
    /// Not an iterator itself, so the name is resolved at the call, while the copy or the refusal
    /// runs only when the returned routine is stepped. It returns an empty routine rather than
    /// null, so the result can be run in every case.
    /// </summary>
    public static IEnumerator AsyncCopyFileFromAppContentToDataPath(string? fileName, Action<float, float>? onProgress, Action<bool, ZNLBaseException?>? onEnd)
    {
        if (string.IsNullOrEmpty(fileName)) return Empty();
        string? target;
        // A name that cannot be parsed is treated like one that leads outside: both leave target
        // null and end in Refused.
        try { target = ClientFolders.Data.Resolve(fileName); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { target = null; }
        if (target is null) return Refused(fileName, onEnd);
        return AsyncCopyFileFromAppContentToPath(fileName, target, onProgress, onEnd);
    }

    private static IEnumerator Empty() { yield break; }

    private static IEnumerator Refused(string fileName, Action<bool, ZNLBaseException?>? onEnd)
    {
        var text = string.Format("Async copy file {0} error: the name leads out of the data folder {1}", fileName, ClientFolders.Data.PathWithSlash);
        LogError(LogTag, text);
        onEnd?.Invoke(false, new ZNLBaseException(ASYNC_COPY_FILE_ERR_FAILED_REQUEST, 0, text));
        yield break;
    }
}
