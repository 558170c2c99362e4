using Vuvuzod.Tests.Support;

namespace Vuvuzod.Tests.Shell;

/// <summary>
/// Tests that point the engine's folders somewhere of their own share process-wide settings with the
/// engine tests (which configure folders too), so they join the engine's one-at-a-time collection.
/// </summary>
public static class AppFoldersCollection
{
    public const string Name = EngineCollection.Name;
}
