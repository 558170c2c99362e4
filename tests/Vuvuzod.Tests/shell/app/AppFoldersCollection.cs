using Xunit;

namespace Vuvuzod.Tests.Shell;

/// <summary>Tests that point the engine's folders somewhere of their own; they share process-wide settings, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppFoldersCollection
{
    public const string Name = "App folders";
}
