using Testing.Layout;
using Xunit;

namespace Quarl.Tests.Layout;

/// <summary>The engine's folders depend one way: a folder never names a type of a folder above it.</summary>
public sealed class FolderOrderTests
{
    /// <summary>
    /// From the bottom up. Folders of one entry may name each other: the kernel, then assets and what
    /// is drawn and played, then what moves and is touched on screen, then the application and its hosts.
    /// </summary>
    internal static readonly string[][] Order =
    [
        ["Math"],
        ["Core", "Scenes", "Tasks", "Serialization", "Time", "Async", "Input", "Devices"],
        ["Assets", "Bundles", "Graphics", "Rendering", "Text", "Audio", "Net"],
        ["UI", "Animation", "Tweening", "Physics", "Video"],
        ["App", "Hosting"],
    ];

    private static readonly Lazy<FolderArrows> s_arrows = new(() => new FolderArrows(typeof(EngineObject).Assembly, "src/Quarl", Order));

    [Fact]
    public void EveryTypeSitsInOneListedFolder()
    {
        Assert.True(s_arrows.Value.PlacementProblems.Count == 0, string.Join("\n", s_arrows.Value.PlacementProblems));
        Assert.Contains(s_arrows.Value.FolderOfType, p => p.Value == "Hosting");
        Assert.True(s_arrows.Value.FolderOfType.Count > 300, "the folders of the engine's types were not read");
    }

    [Fact]
    public void NoFolderNamesATypeOfAFolderAboveIt()
    {
        var arrows = s_arrows.Value.Violations().Select(a => a.ToString()).ToList();
        Assert.True(arrows.Count == 0, "names against the folder order:\n" + string.Join("\n", arrows));
        Assert.Empty(s_arrows.Value.ReadProblems);
    }
}
