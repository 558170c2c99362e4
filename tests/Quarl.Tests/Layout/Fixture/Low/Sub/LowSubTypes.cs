namespace Quarl.Tests.Layout.Fixture.Low;

// A subfolder belongs to the listed folder above it: a partial type may spread into it.
internal partial class SplitWithinFolder
{
    internal static int There() => 2;
}
