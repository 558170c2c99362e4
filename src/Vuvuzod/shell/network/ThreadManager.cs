using System.Diagnostics;
using System.Globalization;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// One worker thread for the older update flow: it takes events from a locked queue and hands its
/// results back through a second locked queue that the main thread drains every frame. The worker
/// stops cooperatively: it checks a flag between events and is joined when the manager goes. A download
/// that gets no byte for <see cref="NetworkManager.TimeOut"/> seconds, or fails otherwise, ends with the
/// result "UpdateDownloadFailed" carrying its local path.
/// </summary>
public sealed class ThreadManager : Manager
{
    private const string Tag = "ThreadManager";
    private static readonly HttpClient s_http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private Thread? thread;
    private Action<NotiData>? func;
    private readonly Stopwatch sw = new();
    private string currDownFile = string.Empty;
    private readonly object m_lockObject = new();
    private readonly Queue<ThreadEvent> events = new();
    private readonly object m_lockSyncNotiDataQueue = new();
    private readonly Queue<NotiData> m_syncNotiDataQueue = new();
    private Action<NotiData>? m_SyncEvent;
    private readonly CancellationTokenSource m_stop = new();

    /// <summary>Whether the worker thread is running.</summary>
    public bool IsWorkerAlive => thread is { IsAlive: true };

    protected override void Awake()
    {
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager worker" };
    }

    protected override void Start() => thread?.Start();

    /// <summary>Queues work for the worker; <paramref name="func"/> replaces the result function given before.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        lock (m_lockObject)
        {
            this.func = func;
            events.Enqueue(ev);
        }
    }

    private void OnUpdate()
    {
        var token = m_stop.Token;
        while (!token.IsCancellationRequested)
        {
            ThreadEvent? ev = null;
            lock (m_lockObject)
                if (events.Count > 0) ev = events.Dequeue();
            if (ev is not null)
            {
                try
                {
                    switch (ev.Key)
                    {
                        case NotiConst.UPDATE_EXTRACT: OnExtractFile(ev.evParams); break;
                        case NotiConst.UPDATE_DOWNLOAD: OnDownloadFile(ev.evParams, token); break;
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    ZNLUtil.LogError(Tag, e.Message);
                }
                catch (OperationCanceledException) { }
            }
            token.WaitHandle.WaitOne(1);
        }
    }

    private void OnExtractFile(List<object?> evParams)
    {
        ZNLUtil.LogWarning(Tag, "Thread evParams: >>" + evParams.Count);
        OnSyncEventQueued(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    private void OnDownloadFile(List<object?> evParams, CancellationToken token)
    {
        var url = evParams[0] as string ?? throw new ArgumentException("download needs an url");
        currDownFile = evParams[1] as string ?? throw new ArgumentException("download needs a local path");
        try
        {
            Download(url, token);
        }
        catch (Exception e) when (!token.IsCancellationRequested)
        {
            // The flow waits for this file: without a word of its failure it would wait for ever.
            ZNLUtil.LogError(Tag, $"Download of {url} failed: {e.Message}");
            OnSyncEventQueued(new NotiData(NotiConst.UPDATE_DOWNLOAD_FAILED, currDownFile));
        }
    }

    private void Download(string url, CancellationToken token)
    {
        var stallLimit = TimeSpan.FromSeconds(Math.Max(1, NetworkManager.TimeOut));
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(stallLimit);
        sw.Restart();
        using var response = Stalling(() => s_http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token).GetAwaiter().GetResult(), stall, token, url);
        response.EnsureSuccessStatusCode();
        long total = response.Content.Headers.ContentLength ?? -1;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(currDownFile))!);
        // Received into a file beside the target: a download that breaks off or comes short leaves the
        // file that was there before untouched.
        var partial = currDownFile + ".part";
        long received = 0;
        try
        {
            using (var body = response.Content.ReadAsStream(token))
            using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write))
            {
                var buffer = new byte[81920];
                int n;
                while (true)
                {
                    stall.CancelAfter(stallLimit);
                    n = Stalling(() => body.ReadAsync(buffer.AsMemory(), stall.Token).AsTask().GetAwaiter().GetResult(), stall, token, url);
                    if (n == 0) break;
                    token.ThrowIfCancellationRequested();
                    file.Write(buffer, 0, n);
                    received += n;
                    double seconds = Math.Max(sw.Elapsed.TotalSeconds, 1e-3);
                    OnSyncEventQueued(new NotiData(NotiConst.UPDATE_PROGRESS,
                        string.Format(CultureInfo.InvariantCulture, "{0} kb/s", (received / 1024d / seconds).ToString("0.00", CultureInfo.InvariantCulture))));
                }
                file.Flush();
            }
            if (total >= 0 && received != total)
                throw new IOException(string.Format(CultureInfo.InvariantCulture, "download of {0} came short: {1} of {2} bytes", url, received, total));
            File.Move(partial, currDownFile, overwrite: true);
        }
        catch
        {
            try { File.Delete(partial); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        sw.Reset();
        OnSyncEventQueued(new NotiData(NotiConst.UPDATE_DOWNLOAD, currDownFile));
    }

    /// <summary>Runs a blocking network step; a stall of the whole limit becomes a time-out error that says so.</summary>
    private static T Stalling<T>(Func<T> step, CancellationTokenSource stall, CancellationToken stop, string url)
    {
        try
        {
            return step();
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested && !stop.IsCancellationRequested)
        {
            throw new TimeoutException($"no data from {url} for {NetworkManager.TimeOut} s");
        }
    }

    private void OnSyncEventQueued(NotiData data)
    {
        lock (m_lockSyncNotiDataQueue) m_syncNotiDataQueue.Enqueue(data);
    }

    private readonly Queue<NotiData> m_delivering = new();

    protected override void Update()
    {
        // Taken out under the lock and delivered outside it: a callback neither holds up the worker's
        // next result nor, by throwing, leaves the rest of the frame's results undelivered.
        lock (m_lockSyncNotiDataQueue)
            while (m_syncNotiDataQueue.Count > 0) m_delivering.Enqueue(m_syncNotiDataQueue.Dequeue());
        while (m_delivering.TryDequeue(out var data))
        {
            try
            {
                m_SyncEvent?.Invoke(data);
            }
            catch (Exception e)
            {
                ZNLUtil.LogError(Tag, "Result " + data.evName + " failed: " + e.Message);
            }
        }
    }

    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? f;
        lock (m_lockObject) f = func;
        f?.Invoke(data);
        facade.SendMessageCommand(data.evName, data.evParam);
    }

    /// <summary>Asks the worker to stop and waits for it; work in progress ends at its next check.</summary>
    public void StopWorker()
    {
        m_stop.Cancel();
        if (thread is { IsAlive: true } t && !ReferenceEquals(Thread.CurrentThread, t)) t.Join(TimeSpan.FromSeconds(5));
    }

    protected override void OnDestroy() => StopWorker();
}
