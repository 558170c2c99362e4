/*
 * Covers how branches open, lock, drop out and are numbered. Root builds a validated ZNABranchRoot
 * from condition lists; tests then either answer the conditions or impose a Lua index list, and
 * read the active branches back. The remaining tests check validation errors and the paths that
 * nested scripts derive from their enclosing branches. Errors are observed through LogCapture,
 * which must be started before the calls whose messages are compared.
 */
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

public class BranchTests
{
    private static ZNABranchCondition C(string name, bool ok) => new(name, ok);

    /// <summary>
    /// Each entry of conditions becomes one branch, and a null entry gives a branch without a
    /// condition list. Validate gets a fresh section because a null parent is logged as an error.
    /// </summary>
    private static ZNABranchRoot Root(ZNABranchRoot.BranchType type, params string[]?[] conditions)
    {
        var root = new ZNABranchRoot { type = type, branches = conditions.Select(c => new ZNABranch { conditions = c }).ToArray() };
        root.Validate(new ZNAScriptSection());
        return root;
    }

    /// <summary>
    /// The branch under test needs both a and b. A missing answer or a null list counts as not met,
    /// the order of answers is free, and in the last case the later false for a does not undo the
    /// earlier true.
    /// </summary>
    public static TheoryData<ZNABranchCondition[]?, bool> ConditionCases => new()
    {
        { [C("a", true), C("b", true)], true },
        { [C("a", true), C("b", false)], false },
        { [C("a", true)], false },
        { null, false },
        { [C("b", true), C("a", true), C("a", false)], true },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void ABranchIsOpenOnlyWhenEveryConditionHolds(ZNABranchCondition[]? answers, bool open)
    {
        Assert.Equal(open, new ZNABranch { conditions = ["a", "b"] }.CheckCondition(answers));
        // A branch without conditions is open whatever the answers are, even when they are null.
        Assert.True(new ZNABranch().CheckCondition(answers));
    }

    /// <summary>
    /// Only the middle branch is gated, and its condition fails; null and empty lists both leave a
    /// branch open. Default keeps all 3 active, the other two types keep 2, yet the middle branch
    /// is marked locked in every case.
    /// </summary>
    [Theory]
    [InlineData(ZNABranchRoot.BranchType.Default, 3)]
    [InlineData(ZNABranchRoot.BranchType.Conditional, 2)]
    [InlineData(ZNABranchRoot.BranchType.Random, 2)]
    public void DefaultMenusOfferLockedChoicesAndOthersDrop(ZNABranchRoot.BranchType type, int active)
    {
        var root = Root(type, null, ["gate"], []);
        root.CheckActiveBranchesWithConditions([C("gate", false)]);
        Assert.Equal(active, root.ActiveLength);
        Assert.True(root.branches![1]!.IsLocked);
        Assert.False(root.branches[2]!.IsLocked);
    }

    [Fact]
    public void LuasOwnFilterPicksBranchesInItsOrderAndLogsIllegalNumbers()
    {
        using var log = LogCapture.Start();
        var root = Root(ZNABranchRoot.BranchType.Default, null, null, null);
        // Lua numbers are one-based and their order is kept: 3 and 1 select branches[2] and then
        // branches[0], so active position 0 maps back to real index 2.
        root.OverrideActiveBranchIndices([3, 1]);
        Assert.Equal([root.branches![2], root.branches[0]], root.ActiveBranches!);
        Assert.Equal(2, root.ActiveBranchIndexToReal(0));
        Assert.Empty(log.Errors);

        // With three branches the legal range is 1 to 3, so both numbers are logged and skipped,
        // leaving nothing active. The bad lookup of -1 then logs as well and falls back to 0
        // instead of throwing.
        root.OverrideActiveBranchIndices([0, 4]);
        Assert.Equal(0, root.ActiveLength);
        Assert.Equal(0, root.ActiveBranchIndexToReal(-1));
        Assert.Equal(
            [
                "[ZNABranchRoot] Illegal branch index: 0. Legal range: [1~3].",
                "[ZNABranchRoot] Illegal branch index: 4. Legal range: [1~3].",
                "[ZNABranchRoot] Unexpected activeBranchIndex -1. Max allowed is 0",
            ],
            log.Errors);
    }

    [Fact]
    public void ConditionNamesAreGatheredOnceInOrderOfFirstAppearance()
    {
        var root = Root(ZNABranchRoot.BranchType.Default, ["a", "b"], null, ["b", "c"]);
        Assert.Equal(["a", "b", "c"], root.GetConditions(false)!);
    }

    [Fact]
    public void ValidationReportsMissingBranchesAndParentsAndRenumbers()
    {
        using var log = LogCapture.Start();
        // The stored index 9 is overwritten with the array position 0, and the null second entry
        // is reported by its zero-based position.
        var root = new ZNABranchRoot { branches = [new ZNABranch { index = 9 }, null] };
        root.Validate(null);
        Assert.Equal(0, root.branches[0]!.index);
        Assert.Equal(["[ZNABranchRoot] Missing parent section", "[ZNABranchRoot] Missing branch at 1"], log.Errors);
        // Out-of-range access gives null. The log was compared before these calls, so whether they
        // log anything is not checked.
        Assert.Null(root[5]);
        Assert.Null(root.GetBranchRequest(-1));
    }

    [Fact]
    public void PathsNameEveryEnclosingBranch()
    {
        // Positions in a path are one-based: branches[1] ends its path in 2, and the embedded
        // script's second section gives 1/2-2 although its id is 3.
        var script = ZNAScript.DeserializeFromText("""
            {"id": 4, "sections": [
              {"id": 1, "type": "Branches", "branchRoot": {"index": 0, "branches": [
                {"branchName": "a"},
                {"branchName": "b", "embeddedScript": {"id": -2, "sections": [
                  {"id": 2},
                  {"id": 3, "type": "Branches", "branchRoot": {"index": 2, "branches": [{"branchName": "c"}]}}]}}]}}]}
            """)!;
        script.Validate(null);
        var outer = script.sections![0]!.branchRoot!.branches![1]!;
        var inner = outer.EmbeddedScript!.sections![1]!.branchRoot!;
        Assert.Equal("1/2", outer.BranchPath);
        Assert.Equal("1/2.3", inner.BranchesPath);
        Assert.Equal("1/2.3/1", inner.branches![0]!.BranchPath);
        Assert.Equal("1/2-2", outer.EmbeddedScript.sections[1]!.Path);
        Assert.Same(script, inner.HostScript!.RootScript);
        Assert.Same(outer, inner.HostBranch);
        Assert.Equal("", new ZNABranch().BranchPath);
    }
}
