using Testing.Layout;
using Vuvuzod.Core;
using Xunit;

namespace Vuvuzod.Tests.Layout;

/// <summary>The client's folders depend one way: a folder never names a type of a folder above it.</summary>
public sealed class FolderOrderTests
{
    /// <summary>From the bottom up; the same order as <see cref="ClientLayer"/>.</summary>
    private static readonly string[][] s_order =
    [
        ["core"], ["shell"], ["scenario/rendering"], ["scenario/script"], ["scenario/skins"],
        ["scenario/characters"], ["scenario/presentation"], ["widgets"], ["services"],
    ];

    // The sentence model fills two records that Lua knows by the name of the presentation's text
    // component they are nested in. Only these two may be named from below; the component is not.
    private static readonly Type[] s_recordsNamedFromBelow =
    [
        typeof(Vuvuzod.Scenario.Presentation.ZNAText.FadePauseFlag),
        typeof(Vuvuzod.Scenario.Presentation.ZNAText.IconReplacer),
    ];

    private static readonly Lazy<FolderArrows> s_arrows = new(() => new FolderArrows(typeof(ZNLUtil).Assembly, "src/Vuvuzod", s_order));

    [Fact]
    public void EveryTypeSitsInFoldersOfOnePlaceInTheOrder()
    {
        Assert.True(s_arrows.Value.PlacementProblems.Count == 0, string.Join("\n", s_arrows.Value.PlacementProblems));
        Assert.Contains(s_arrows.Value.FolderOfType, p => p.Value.StartsWith("widgets", StringComparison.Ordinal));
        Assert.True(s_arrows.Value.FolderOfType.Count > 300, "the folders of the client's types were not read");
    }

    [Fact]
    public void NoFolderNamesATypeOfAFolderAboveIt()
    {
        var arrows = s_arrows.Value.Violations()
            .Where(a => !(a.Folder.StartsWith("scenario/script", StringComparison.Ordinal) && s_recordsNamedFromBelow.Contains(a.Named)))
            .Select(a => a.ToString()).ToList();
        Assert.True(arrows.Count == 0, "names against the folder order:\n" + string.Join("\n", arrows));
        Assert.Empty(s_arrows.Value.ReadProblems);
    }

    [Fact]
    public void TheLayersOfTheLuaRegistryAreTheFoldersInTheirOrder()
    {
        var fromFolders = s_order.Select(entry => string.Concat(entry[0].Split('/').Select(p => char.ToUpperInvariant(p[0]) + p[1..])));
        Assert.Equal(fromFolders, Enum.GetNames<ClientLayer>());
    }
}
