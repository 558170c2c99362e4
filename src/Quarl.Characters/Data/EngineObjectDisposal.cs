namespace Quarl.Characters;

internal static class EngineObjectDisposal
{
    /// <summary>Destroys the object (and what it owns) when the scope ends; for data made only to be checked.</summary>
    public static Scope AsDisposable(this EngineObject obj) => new(obj);

    public readonly struct Scope(EngineObject obj) : IDisposable
    {
        public void Dispose() => EngineObject.DestroyImmediate(obj);
    }
}
