namespace Packer;

/// <summary>What a build produced.</summary>
public sealed record BuildReport(int Bundles, int Atlases, int Files, int FilesWritten, int FilesRemoved);
