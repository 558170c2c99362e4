using Xunit;

namespace Packer.Tests;

/// <summary>Tests that open packed bundles share the process's bundle registry (and unload all of it), so they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class BundleRegistryCollection
{
    public const string Name = "bundle registry";
}
