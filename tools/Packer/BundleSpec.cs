namespace Packer;

/// <summary>One bundle of the build file: its package name, the content folders it packs, what it depends on.</summary>
public sealed record BundleSpec(string Name, IReadOnlyList<string> Folders, IReadOnlyList<string> Dependencies);
