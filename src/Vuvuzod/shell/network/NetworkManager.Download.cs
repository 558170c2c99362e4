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
        var request = new HttpRequest("GET", url) { StallTimeoutSeconds = 0 };
        DownloadHandlerFileRange handler;
        try
        {
            handler = new DownloadHandlerFileRange(target, reDownload, request);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            request.Dispose();
            ended?.Invoke(false, new ZNLBaseException(DOWNLOAD_ERR_FAILED_REQUEST, 0,
                "DownloadDataToPath error. Create DownloadHandlerFile error :" + e.Message + "(" + url + ")"));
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
                    request.Abort();
                    handler.Dispose();
                    break;
                }
                if (op.IsDone) break;
                yield return null;
            }
            if (!op.IsDone) yield return op;
            progress?.Invoke(1f, speed);
            handler.Dispose();

            if (remaining <= 0)
            {
                ended?.Invoke(false, new ZNLBaseException(DOWNLOAD_ERR_TIMEOUT, "DownloadDataToPath error. Time out.(" + url + ")"));
                yield break;
            }
            if (!request.IsSuccess || handler.RefusedReason is not null)
            {
                var error = request.Error ?? handler.RefusedReason;
                ended?.Invoke(false, new ZNLBaseException(DOWNLOAD_ERR_FAILED_REQUEST, (int)request.ResponseCode,
                    "DownloadDataToPath error. Request failed " + request.ResponseCode + ":" + error + "(" + url + ")"));
                yield break;
            }
            if (handler.FileSize > 0 && handler.CurrentFileSize != handler.FileSize)
            {
                ended?.Invoke(false, new ZNLBaseException(DOWNLOAD_ERR_FAILED_REQUEST, (int)request.ResponseCode,
                    "DownloadDataToPath error. Request failed " + request.ResponseCode + ":truncated answer, " + handler.CurrentFileSize + " of " + handler.FileSize + " bytes(" + url + ")"));
                yield break;
            }
            if (toTemp)
            {
                int code = MoveFile(target, path, out var text);
                if (code != 0)
                {
                    ended?.Invoke(false, new ZNLBaseException(DOWNLOAD_ERR_FAILED_COPY, code, "DownloadDataToPath error. File copy error:" + text + "(" + url + ")"));
                    yield break;
                }
            }
            ended?.Invoke(true, null);
        }
        finally
        {
            handler.Dispose();
            request.Dispose();
        }
    }
}
