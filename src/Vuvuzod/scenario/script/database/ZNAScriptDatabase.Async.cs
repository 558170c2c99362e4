using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScriptDatabase
{
    /// <summary>
    /// Takes the record's text here and parses it on a worker thread with a parser of its own. The
    /// text goes to the worker as the asset's UTF-8 bytes, which the reader reads as they are: no
    /// string is made of it on this thread, nor encoded back on the worker.
    /// </summary>
    public Task<ZNAScript?> DeserializeScriptTaskAsync(ZNAScriptRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var bytes = record.textAsset?.Data ?? ReadOnlyMemory<byte>.Empty;
        if (bytes.IsEmpty) return Task.FromResult<ZNAScript?>(null);
        return Task.Run(() =>
        {
            try
            {
                return ZNAScript.DeserializeFromBytes(bytes.Span);
            }
            catch (Exception e)
            {
                ZNLUtil.LogErrorFormat(LogTag, "Script {0} failed to parse: {1}", record.id, e.Message);
                return null;
            }
        });
    }

    /// <summary>
    /// Parses the records not parsed yet in batches of <paramref name="batchCount"/> worker tasks and
    /// returns at once. Results are stored and progress is reported on the main thread (through the
    /// main-thread queue); 1 is reported once, at the end.
    /// </summary>
    public void DeserializeAllAsync(int batchCount, int[]? ids, Action<float>? progress)
    {
        if (scripts is null || scripts.Length == 0)
        {
            progress?.Invoke(1f);
            return;
        }
        var parse = new BatchedParse(this, Math.Max(1, batchCount), ids, progress, HoldCollections(ids));
        parse.Step(parse.Continue);
    }

    // One run of the batched parse: walks the records from where the last batch stopped, starts tasks
    // until the batch is full, and comes back on the main thread when all of them have finished.
    private sealed class BatchedParse(ZNAScriptDatabase db, int batchCount, int[]? ids, Action<float>? progress, CollectionHold? hold)
    {
        private readonly List<(ZNAScriptRecord Record, Task<ZNAScript?> Task)> m_batch = new(batchCount);
        private int m_position;

        public void Continue()
        {
            var records = db.scripts!;
            while (m_position < records.Length)
            {
                var i = m_position++;
                var record = records[i];
                if (record is not null && record.script is null)
                {
                    if (record.textAsset is null) ZNLUtil.LogErrorFormat(LogTag, "Script {0} text asset is null", record.id);
                    else if (ids is null || Array.IndexOf(ids, record.id) >= 0) m_batch.Add((record, db.DeserializeScriptTaskAsync(record)));
                }
                if (m_batch.Count > 0 && (m_batch.Count >= batchCount || i == records.Length - 1))
                {
                    var reported = (float)i / records.Length;
                    WhenBatchDone(() => Step(() => { StoreBatch(); progress?.Invoke(reported); Continue(); }));
                    return;
                }
            }
            if (m_batch.Count > 0)
            {
                WhenBatchDone(() => Step(() => { StoreBatch(); Finish(); }));
                return;
            }
            Finish();
        }

        // A step that throws (a progress callback, say) ends the parse there: the hold it began must not
        // outlive it.
        public void Step(Action step)
        {
            try
            {
                step();
            }
            catch
            {
                hold?.Dispose();
                throw;
            }
        }

        private void WhenBatchDone(Action onMainThread)
        {
            var tasks = new Task[m_batch.Count];
            for (var k = 0; k < tasks.Length; k++) tasks[k] = m_batch[k].Task;
            Task.WhenAll(tasks).ContinueWith(_ => MainThreadDispatch.Post(onMainThread), TaskScheduler.Default);
        }

        private void StoreBatch()
        {
            foreach (var (record, task) in m_batch)
            {
                // A script parsed on demand while this batch ran is already in play; keep that one.
                if (record.script is null && task.IsCompletedSuccessfully) record.script = task.Result;
            }
            m_batch.Clear();
        }

        private void Finish()
        {
            ReleaseParseBuffers();
            // Collected before 1 is reported: what the caller does next runs with the model moved on.
            hold?.Dispose();
            progress?.Invoke(1f);
        }
    }
}
