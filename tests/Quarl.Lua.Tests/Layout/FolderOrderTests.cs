using Testing.Layout;
using Xunit;

namespace Quarl.Lua.Tests.Layout;

/// <summary>The binding layer's folders depend one way, and each type's files sit in one folder.</summary>
public sealed class FolderOrderTests
{
    /// <summary>
    /// From the bottom up: the C API, then the state, its handles, the marshaling and the binding (which
    /// need one another), then the per-frame beats that drive Lua from the engine.
    /// </summary>
    private static readonly string[][] s_order =
    [
        ["Native"],
        ["State", "Handles", "Marshaling", "Binding"],
        ["Beats"],
    ];

    private static readonly Lazy<FolderArrows> s_arrows = new(() => new FolderArrows(typeof(LuaState).Assembly, "src/Quarl.Lua", s_order));

    [Fact]
    public void EveryTypeSitsInOneListedFolder()
    {
        Assert.True(s_arrows.Value.PlacementProblems.Count == 0, string.Join("\n", s_arrows.Value.PlacementProblems));
        Assert.Equal("State", s_arrows.Value.FolderOfType[typeof(LuaState)]);
    }

    [Fact]
    public void NoFolderNamesATypeOfAFolderAboveIt()
    {
        var arrows = s_arrows.Value.Violations().Select(a => a.ToString()).ToList();
        Assert.True(arrows.Count == 0, "names against the folder order:\n" + string.Join("\n", arrows));
        Assert.Empty(s_arrows.Value.ReadProblems);
    }
}
