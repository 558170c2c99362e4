/*
 * Builds and sends the HTTP requests of the game in two ways. Get and Post start a coroutine that
 * reports to a Lua function, while the blocking calls finish the request before they return. Both
 * paths get their request from MakeRequest and read TimeOut anew for each one. The blocking text
 * and byte calls throw on failure, or hand the error out as text through Catch in the overloads
 * with errorMsg. The file download uses the same blocking send with its own handler and turns
 * failures into coded exceptions.
 */
using System.Collections;
using System.Net;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

public sealed partial class NetworkManager
{
    /// <summary>
    /// The address with the form field "data" appended: after "?" or, when the address already
    /// carries a query, after "&amp;" so the existing query stays intact.
    /// </summary>
    public static string BuildGetUrl(string url, string? paramData)
    {
        if (string.IsNullOrEmpty(paramData)) return url;
        var field = "data=" + WebUtility.UrlEncode(paramData);
        // The field has to go before a fragment, which is not sent to the server. With data "b c",
        // "a?x=1#top" becomes "a?x=1&data=b+c#top".
        int hash = url.IndexOf('#');
        string fragment = hash >= 0 ? url[hash..] : string.Empty;
        string head = hash >= 0 ? url[..hash] : url;
        // '\0' stands for no joiner: an address ending in "?" or "&" is ready for the next field,
        // so "a?" becomes "a?data=..." and not "a?&data=...".
        char joiner = head.Contains('?') ? (head.EndsWith('?') || head.EndsWith('&') ? '\0' : '&') : '?';
        return head + (joiner == '\0' ? string.Empty : joiner.ToString()) + field + fragment;
    }

    internal static HttpRequest MakeRequest(bool post, string url, string? paramData)
    {
        if (!post) return new HttpRequest("GET", BuildGetUrl(url, paramData));
        var request = new HttpRequest("POST", url);
        // With null or empty data the POST goes out without a body, just as BuildGetUrl leaves the
        // address unchanged.
        if (!string.IsNullOrEmpty(paramData))
        {
            request.UploadData = new FormFields().Add("data", paramData).EncodeBytes();
            request.UploadContentType = "text/html";
        }
        return request;
    }

    public void Get(string url, string? paramData, LuaFunction? callback) => StartTask(SendAsync(false, url, paramData, callback));

    public void Post(string url, string? paramData, LuaFunction? callback) => StartTask(SendAsync(true, url, paramData, callback));

    /// <summary>Does nothing and never calls back.</summary>
    public void DummyRequest(string url, string? paramData, LuaFunction? callback) { }

    /// <summary>
    /// Runs as a coroutine, so a failed request is reported through the callback's arguments:
    /// success flag, body text (never null) and, on failure only, the response code as a string.
    /// </summary>
    private static IEnumerator SendAsync(bool post, string url, string? paramData, LuaFunction? callback)
    {
        var request = MakeRequest(post, url, paramData);
        request.TimeoutSeconds = TimeOut;
        try
        {
            yield return request.Send();
            bool ok = request.IsSuccess;
            var body = request.ResponseText ?? string.Empty;
            string? code = ok ? null : request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The Lua side may have dropped the function while the request was under way, so it is
            // checked after the wait and not before.
            if (LuaRef.IsAlive(callback)) callback!.Call(ok, body, code);
        }
        finally
        {
            // The reference is given up here whether or not it was called, so a caller must not
            // hand over a function it still needs afterwards.
            callback?.Release();
            request.Dispose();
        }
    }

    /// <summary>Sends and blocks the calling thread until the request has ended; null for an empty url.</summary>
    internal static HttpRequest? SyncSendRequest(bool post, string url, string? paramData, DownloadHandler? handler = null)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var request = MakeRequest(post, url, paramData);
        // The handler must be in place before Send, since it decides where the body goes.
        if (handler is not null) request.DownloadHandler = handler;
        request.TimeoutSeconds = TimeOut;
        // The request finishes on the main thread; finishing it here keeps a blocking caller on the
        // main thread from waiting for a frame that cannot come.
        request.Send().CompleteNow();
        // The caller owns the returned request and must dispose it after reading the answer;
        // failure is told by IsSuccess, not by an exception.
        return request;
    }

    private static string FailureText(HttpRequest r, string url) => r.ResponseCode + ":" + r.Error + "(" + url + ")";

    public static string? SyncGetText(string url, string? paramData) => SyncText(false, url, paramData);

    public static string? SyncGetText(string url, string? paramData, out string? errorMsg) => Catch(() => SyncText(false, url, paramData), out errorMsg);

    public static string? SyncPostAndReceiveText(string url, string? paramData) => SyncText(true, url, paramData);

    public static string? SyncPostAndReceiveText(string url, string? paramData, out string? errorMsg) => Catch(() => SyncText(true, url, paramData), out errorMsg);

    public static byte[]? SyncGetData(string url, string? paramData) => SyncData(false, url, paramData);

    public static byte[]? SyncGetData(string url, string? paramData, out string? errorMsg) => Catch(() => SyncData(false, url, paramData), out errorMsg);

    public static byte[]? SyncPostAndReceiveData(string url, string? paramData) => SyncData(true, url, paramData);

    public static byte[]? SyncPostAndReceiveData(string url, string? paramData, out string? errorMsg) => Catch(() => SyncData(true, url, paramData), out errorMsg);

    /// <summary>
    /// An empty url gives null without an exception, whereas a failed request throws WebException;
    /// the text is taken before the request is disposed on return.
    /// </summary>
    private static string? SyncText(bool post, string url, string? paramData)
    {
        using var r = SyncSendRequest(post, url, paramData);
        if (r is null) return null;
        if (!r.IsSuccess) throw new WebException(FailureText(r, url));
        return r.ResponseText;
    }

    private static byte[]? SyncData(bool post, string url, string? paramData)
    {
        using var r = SyncSendRequest(post, url, paramData);
        if (r is null) return null;
        if (!r.IsSuccess) throw new WebException(FailureText(r, url));
        // The copy stays the caller's own once the request is disposed. An empty body gives null,
        // the same result as an empty url.
        return r.ResponseBytes is { Length: > 0 } b ? (byte[])b.Clone() : null;
    }

    /// <summary>
    /// Here errorMsg is what tells failure from an empty result: null from work with a null
    /// errorMsg means nothing was received, and any exception becomes its full text.
    /// </summary>
    private static T? Catch<T>(Func<T?> work, out string? errorMsg) where T : class
    {
        try
        {
            errorMsg = null;
            return work();
        }
        catch (Exception e)
        {
            errorMsg = e.ToString();
            return null;
        }
    }

    /// <summary>Downloads <paramref name="url"/> into <paramref name="path"/>, blocking; errors are coded 4100 to 4102.</summary>
    public static void SyncDownloadDataToPath(string url, string path, bool toTempFileBeforeComplete, bool reDownload)
    {
        // Checked before the handler exists: opening it empties the target, and no request will refill it.
        if (string.IsNullOrEmpty(url))
            throw new ZNLBaseException(SYNC_DOWNLOAD_ERR_NULL_REQUEST, "SyncDownloadDataToPath error. Failed to create sync request (" + url + ")");
        // The full path is taken first so that a bare file name also yields a directory; a root
        // path yields null.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        // The temporary name lies in the same directory, "data.bin.tmp" for "data.bin", so the old
        // file stays in place until the whole download has arrived.
        var target = toTempFileBeforeComplete ? path + ".tmp" : path;
        var handler = new FileDownloadHandler(target);
        using var r = SyncSendRequest(false, url, null, handler);
        if (r is null)
        {
            handler.Dispose();
            throw new ZNLBaseException(SYNC_DOWNLOAD_ERR_NULL_REQUEST, "SyncDownloadDataToPath error. Failed to create sync request (" + url + ")");
        }
        if (!r.IsSuccess)
        {
            // An error answer's body is not the file.
            ResFileIO.TryDelete(target);
            // The second argument is the HTTP response code here, but MoveFile's error code in the
            // 4102 case below.
            throw new ZNLBaseException(SYNC_DOWNLOAD_ERR_FAILED_REQUEST, (int)r.ResponseCode, FailureText(r, url));
        }
        if (toTempFileBeforeComplete)
        {
            int code = MoveFile(target, path, out var text);
            if (code != 0)
                throw new ZNLBaseException(SYNC_DOWNLOAD_ERR_FAILED_COPY, code, "SyncDownloadDataToPath error. copy error:" + text + "(" + url + ")");
        }
    }

    /// <summary>Like <see cref="SyncDownloadDataToPath"/>; null on success, the coded error's text otherwise.</summary>
    public static string? TrySyncDownloadDataToPath(string url, string path, bool toTempFileBeforeComplete, bool reDownload)
    {
        try
        {
            SyncDownloadDataToPath(url, path, toTempFileBeforeComplete, reDownload);
            return null;
        }
        catch (ZNLBaseException e)
        {
            // Only coded errors become text; other exceptions, such as one from creating the
            // directory, still reach the caller.
            return e.ToString();
        }
    }

    /// <summary>
    /// Returns 0 on success and replaces an existing target. An exception for which CopyCode gives
    /// 0 is not caught, so it can never be mistaken for success.
    /// </summary>
    internal static int MoveFile(string source, string target, out string? text)
    {
        text = null;
        try
        {
            File.Move(source, target, overwrite: true);
            return 0;
        }
        catch (Exception e) when (ResFileIO.CopyCode(e) is var code && code != 0)
        {
            text = e.Message;
            return code;
        }
    }
}
