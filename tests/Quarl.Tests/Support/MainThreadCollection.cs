using Xunit;

namespace Quarl.Tests.Support;

/// <summary>Tests that play the main thread share its queue, so they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class MainThreadCollection
{
    public const string Name = "main thread queue";
}
