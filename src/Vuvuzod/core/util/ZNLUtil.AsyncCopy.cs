using System.Collections;

namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    /// <summary>
    /// A task that copies a URL into a file, reporting progress and speed each frame and ending with
    /// (ok, error). A failed transfer whose answer was 200 is tried again, three tries in all. The body
    /// lands in a temporary sibling that replaces the target only once the transfer succeeded, so a failed
    /// or stopped copy leaves a file already at the target as it was.
    /// </summary>
                // Also when the task is stopped before its end: the request goes, no callback is made.
            // A failure has been reported already.
    public static IEnumerator AsyncCopyFile(string? srcUrl, string targetPath, Action<float, float>? onProgress, Action<bool, ZNLBaseException?>? onEnd) => AsyncFileCopies.AsyncCopyFile(srcUrl, targetPath, onProgress, onEnd);
    public static float BytesPerSecond(long bytes, float frameSeconds, float lastSpeed) => AsyncFileCopies.BytesPerSecond(bytes, frameSeconds, lastSpeed);
    public static IEnumerator AsyncCopyFileFromAppContentToPath(string? fileName, string targetPath, Action<float, float>? onProgress, Action<bool, ZNLBaseException?>? onEnd) => AsyncFileCopies.AsyncCopyFileFromAppContentToPath(fileName, targetPath, onProgress, onEnd);

    /// <summary>
    /// <see cref="AsyncCopyFileFromAppContentToPath"/> to the same relative name in the data folder. A name
    /// that would lead out of the data folder copies nothing and ends at once with an error.
    /// </summary>
    public static IEnumerator AsyncCopyFileFromAppContentToDataPath(string? fileName, Action<float, float>? onProgress, Action<bool, ZNLBaseException?>? onEnd) => AsyncFileCopies.AsyncCopyFileFromAppContentToDataPath(fileName, onProgress, onEnd);
}
