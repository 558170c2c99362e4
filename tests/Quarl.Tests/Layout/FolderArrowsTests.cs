/*
 * Runs FolderArrows over this test assembly with the fixture folders as the lowest two ranks. One
 * test goes through the types that name the upper folder, one makes sure that allowed names are
 * not reported, and one checks which folder a type is placed in. All of them read the same lazily
 * built instance, so the assembly is examined for them once.
 */
using Quarl.Tests.Layout.Fixture.Low;
using Testing.Layout;
using Xunit;

namespace Quarl.Tests.Layout;

/// <summary>The folder-order check itself, on a fixture of this project whose lower folder names the upper one in every way a type can.</summary>
public sealed class FolderArrowsTests
{
    /// <summary>
    /// A folder's rank is the index of its entry, lowest first: Low is 0, High is 1, and a folder
    /// outside the fixture such as App gets 2.
    /// </summary>
    private static readonly Lazy<FolderArrows> s_arrows = new(() => new FolderArrows(typeof(FolderArrowsTests).Assembly, "tests/Quarl.Tests",
        [["Layout/Fixture/Low"], ["Layout/Fixture/High"], [""]]));

    /// <summary>
    /// A new way of naming in the fixture is only tested once its type is listed here.
    /// </summary>
    public static TheoryData<Type> Namers() =>
    [
        typeof(DerivesFromHigh), typeof(ImplementsHigh), typeof(FieldOfHigh), typeof(PropertyOfHigh),
        typeof(GenericArgumentOfHigh), typeof(ArrayOfHigh), typeof(ParameterOfHigh), typeof(ReturnOfHigh),
        typeof(ConstructsHigh), typeof(CallsHigh), typeof(ReadsAFieldOfHigh), typeof(TypeofHigh), typeof(TestsForHigh),
        typeof(LambdaNamesHigh), typeof(IteratorNamesHigh), typeof(AsyncNamesHigh), typeof(CatchesHigh),
        typeof(CarriesAnAttributeOfHigh), typeof(NamesHighInAnAttribute), typeof(ConstrainedToHigh<>),
        typeof(OwnsANestedTypeNamingHigh.Nested),
    ];

    [Theory]
    [MemberData(nameof(Namers))]
    public void EachWayOfNamingAnUpperFolderIsFound(Type namer)
    {
        // The prefix match also takes in nested types, which is where the bodies of lambdas,
        // iterators and async methods end up. A fixture type whose name begins with another's
        // would be counted for both, so keep the names distinct.
        var found = s_arrows.Value.Violations().Where(a => a.Type.StartsWith(namer.FullName!, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(found);
        Assert.All(found, a => Assert.Equal("Layout/Fixture/High", a.NamedFolder));
    }

    [Fact]
    public void NamingTheFolderBelowOrNothingIsNotFound()
    {
        var arrows = s_arrows.Value.Violations();
        Assert.DoesNotContain(arrows, a => a.Folder.StartsWith("Layout/Fixture/High", StringComparison.Ordinal));
        Assert.DoesNotContain(arrows, a => a.Type.Contains(nameof(CleanLow), StringComparison.Ordinal));
        // This test class names fixture types too, but it ranks above them, so only the Low folder
        // may give arrows.
        Assert.DoesNotContain(arrows, a => !a.Folder.StartsWith("Layout/Fixture/Low", StringComparison.Ordinal));
        Assert.Empty(s_arrows.Value.ReadProblems);
    }

    [Fact]
    public void PartialFilesInTwoListedFoldersArePlacedNowhereButASubfolderIsPartOfItsFolder()
    {
        var arrows = s_arrows.Value;
        Assert.Contains(arrows.PlacementProblems, p => p.StartsWith(typeof(SplitAcrossFolders).FullName + ":", StringComparison.Ordinal));
        // A type with a placement problem is left out of the map altogether, not put in one of its
        // two folders.
        Assert.False(arrows.FolderOfType.ContainsKey(typeof(SplitAcrossFolders)));
        Assert.Equal("Layout/Fixture/Low", arrows.FolderOfType[typeof(SplitWithinFolder)]);
        Assert.Equal(0, arrows.RankOf("Layout/Fixture/Low/Sub"));
        // Code a source generator wrote is no folder of its own: the type sits where it was declared.
        Assert.Equal("Layout/Fixture/Low", arrows.FolderOfType[typeof(LowRecordJson)]);
        Assert.DoesNotContain(arrows.PlacementProblems, p => p.Contains(nameof(LowRecordJson), StringComparison.Ordinal));
        Assert.Equal(2, arrows.RankOf("App"));
    }
}
