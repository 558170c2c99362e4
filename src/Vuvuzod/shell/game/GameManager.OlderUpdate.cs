using System.Collections;
using System.Globalization;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// The framework's older extract-and-update flow driven by "files.txt"; only Lua starts it.
public partial class GameManager
{
    public const string OlderFileListName = "files.txt";

    /// <summary>Copies the files of "files.txt" out of the package, then updates them from the web server.</summary>
    public void CheckExtractResource()
    {
        // In store-review mode the data folder is the package itself: the extraction would delete it and the
        // downloads would write into it. The review build uses the package as it is.
        if (AppConst.IsAppAudit)
        {
            ZNLUtil.LogError(Tag, "The older update flow does not run in store-review mode: the package is read-only.");
            OnUpdateFailed("store-review mode");
            return;
        }
        var data = ClientFolders.Data;
        bool extracted = data.Exists
            && Directory.Exists(data.PathOf(AppConst.Is64Bit ? AppConst.LuaLoadPath64 : AppConst.LuaLoadPath))
            && File.Exists(data.PathOf(OlderFileListName));
        StartTask(extracted ? OnUpdateResource() : OnExtractResource());
    }

    private IEnumerator OnExtractResource()
    {
        var data = ClientFolders.Data;
        // An update's old files may still be going on a worker; the folder goes once they are gone.
        ZNLResFileManager.WaitForDiscardedFolders(TimeSpan.FromSeconds(30));
        if (data.Exists) Directory.Delete(data.Path, true);
        data.Create();
        string listIn = ClientFolders.Package.PathOf(OlderFileListName);
        string listOut = data.PathOf(OlderFileListName);
        if (!TryCopy(listIn, listOut, out var copyError))
        {
            OnUpdateFailed(OlderFileListName + " " + copyError);
            yield break;
        }
        yield return null;
        foreach (var line in File.ReadAllLines(listOut))
        {
            string name = line.Split('|')[0];
            if (name.Trim().Length == 0) continue;
            if (!DataFolderPaths.TryResolve(data, name, out var target) || !DataFolderPaths.TryResolve(ClientFolders.Package, name, out var source))
            {
                ZNLUtil.LogError(Tag, $"\"{name}\" in {OlderFileListName} names a file outside the data folder; skipped.");
                continue;
            }
            string text = "正在解包文件:>" + name;
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, text);
            ZNLUtil.Log(Tag, text + " " + source);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (File.Exists(target)) File.Delete(target);
            if (!TryCopy(source, target, out copyError)) ZNLUtil.LogError(Tag, copyError);
            yield return null;
        }
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "解包完成!!!");
        yield return new WaitSeconds(0.1f);
        yield return OnUpdateResource();
    }

    private static bool TryCopy(string from, string to, out string error)
    {
        error = string.Empty;
        try
        {
            File.Copy(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot copy {from}: {e.Message}";
            return false;
        }
    }

    private IEnumerator OnUpdateResource()
    {
        var data = ClientFolders.Data;
        // "mm" is the minute where a month would stand, as the server has always been asked.
        string random = DateTime.Now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);
        string listUrl = AppConst.WebUrl + OlderFileListName + "?v=" + random;
        ZNLUtil.LogWarning(Tag, "LoadUpdate---->>>" + listUrl);
        using (var request = HttpRequest.Get(listUrl))
        {
            request.TimeoutSeconds = NetworkManager.TimeOut;
            yield return request.Send();
            if (!request.IsSuccess || request.ResponseBytes is not { } bytes)
            {
                OnUpdateFailed(string.Empty);
                yield break;
            }
            data.Create();
            File.WriteAllBytes(data.PathOf(OlderFileListName), bytes);
        }
        foreach (var line in File.ReadAllText(data.PathOf(OlderFileListName)).Split('\n'))
        {
            if (string.IsNullOrEmpty(line)) continue;
            var fields = line.Split('|');
            string name = fields[0];
            if (!DataFolderPaths.TryResolve(data, name.Trim(), out var local))
            {
                ZNLUtil.LogError(Tag, $"\"{name}\" in {OlderFileListName} names a file outside the data folder; skipped.");
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            string fileUrl = AppConst.WebUrl + name.Trim() + "?v=" + random;
            if (File.Exists(local) && fields.Length > 1 && Util.md5file(local) == fields[1].Trim()) continue;
            if (File.Exists(local)) File.Delete(local);
            ZNLUtil.LogWarning(Tag, fileUrl);
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "downloading>>" + fileUrl);
            var download = new DownloadWait();
            yield return DownloadOne(fileUrl, local, download);
            if (!download.Succeeded)
            {
                OnUpdateFailed(name.Trim());
                yield break;
            }
        }
        yield return null;
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "更新完成!!");
        OnResourceInited(null);
    }

    /// <summary>How the wait for one download of the older flow ended.</summary>
    internal sealed class DownloadWait
    {
        public bool Succeeded;
    }

    /// <summary>Hands one download to the worker thread and waits, frame by frame, until it has arrived or failed.</summary>
    internal IEnumerator DownloadOne(string url, string local, DownloadWait result)
    {
        m_failedDownloads.Remove(local);
        BeginDownload(url, local);
        while (!downloadFiles.Contains(local))
        {
            if (m_failedDownloads.Remove(local)) yield break;
            yield return WaitEndOfFrame.Instance;
        }
        result.Succeeded = true;
    }

    /// <summary>Hands one download to the worker thread.</summary>
    public void BeginDownload(string url, string file)
    {
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        facade.GetManager<ThreadManager>(ManagerName.Thread)?.AddEvent(ev, OnThreadCompleted);
    }

    // Local paths whose download of the older update flow failed (timed out, refused, cut off).
    private readonly HashSet<string> m_failedDownloads = new(StringComparer.Ordinal);

    /// <summary>Records a finished download, or a failed one.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        if (data.evParam?.ToString() is not { } path) return;
        if (data.evName == NotiConst.UPDATE_DOWNLOAD) downloadFiles.Add(path);
        else if (data.evName == NotiConst.UPDATE_DOWNLOAD_FAILED) m_failedDownloads.Add(path);
    }

    /// <summary>Reports a failed update.</summary>
    public void OnUpdateFailed(string file) => facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "更新失败!>" + file);
}
