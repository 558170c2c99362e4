using Xunit;

namespace Vuvuzod.Tests.Support;

/// <summary>The engine holds one world per process: tests that drive it run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine world";
}
