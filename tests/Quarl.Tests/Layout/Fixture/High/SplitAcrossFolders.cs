namespace Quarl.Tests.Layout.Fixture.Low;

// The other part of a type of the lower folder: a type whose files sit in two listed folders.
internal partial class SplitAcrossFolders
{
    internal static int High() => 2;
}
