namespace Quarl;

/// <summary>A bundle being read on a worker thread. The bundle is registered on the main thread when done.</summary>
public sealed class BundleLoadOperation : PendingOperation
{
    private long _read, _total;

    private BundleLoadOperation(string label) => Label = label;

    /// <summary>The file name or label the bundle is read from.</summary>
    public string Label { get; }

    /// <summary>The loaded bundle; null until done and when loading failed.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Why loading failed; null on success.</summary>
    public BundleException? Error { get; private set; }

    public override float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref _total);
            // Reading is most of the work; checking the archive and index takes the last tenth.
            return total <= 0 ? 0f : 0.9f * Interlocked.Read(ref _read) / total;
        }
    }

    internal static BundleLoadOperation Start(string? path, byte[]? data, string label)
    {
        var op = new BundleLoadOperation(label);
        Task.Run(() => op.Work(path, data));
        return op;
    }

    private void Work(string? path, byte[]? data)
    {
        Bundle? bundle = null;
        BundleException? error = null;
        try
        {
            data ??= ReadWithProgress(path!);
            Interlocked.Exchange(ref _read, data.LongLength);
            Interlocked.Exchange(ref _total, data.LongLength);
            bundle = Bundle.Read(data, Label);
        }
        catch (BundleException e) { error = e; }
        catch (Exception e) { error = new BundleException(Label, null, $"cannot be loaded: {e.Message}", e); }

        RunOnMainThread(() =>
        {
            if (bundle is not null)
            {
                try { Bundle = Bundle.Register(bundle); }
                catch (BundleException e) { Error = e; }
            }
            else Error = error;
            Finish();
        });
    }

    private byte[] ReadWithProgress(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = file.Length;
            if (length > Array.MaxLength) throw new IOException("the file is too large for a bundle");
            Interlocked.Exchange(ref _total, length);
            var data = new byte[length];
            int at = 0;
            while (at < data.Length)
            {
                int n = file.Read(data, at, Math.Min(1 << 20, data.Length - at));
                if (n == 0) throw new IOException("the file became shorter while it was read");
                at += n;
                Interlocked.Exchange(ref _read, at);
            }
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleException(Label, null, $"cannot read the file '{path}': {e.Message}", e);
        }
    }
}
