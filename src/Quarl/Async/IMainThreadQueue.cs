namespace Quarl;

/// <summary>Somewhere to hand work that must run on the main thread, from any thread.</summary>
public interface IMainThreadQueue
{
    /// <summary>Queues <paramref name="work"/>; it runs later on the main thread, in posting order.</summary>
    void Post(Action work);
}
