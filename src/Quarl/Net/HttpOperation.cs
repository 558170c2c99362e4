namespace Quarl;

/// <summary>A sent <see cref="HttpRequest"/> in flight; done (on the main thread) when the request has ended.</summary>
public sealed class HttpOperation : PendingOperation
{
    internal HttpOperation(HttpRequest request) => Request = request;

    public HttpRequest Request { get; }

    public override float Progress => IsDone ? 1f : Request.DownloadProgress;

    internal void Post(Action work) => RunOnMainThread(work);

    internal void End() => FinishOnMainThread();
}
