/*
 * Checks that cleaning up a script undoes state that its sections gained after validation. Most
 * tests analyze or validate a small script, change a section by hand, clean up and look at what is
 * left. The order matters, because a change made before validation would not show whether the
 * cleanup notices later ones. Covered are runtime type and branch root, the host script, missing
 * sections and loaded assets.
 */
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Scenario.Script.Player;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Analyzer;

/// <summary>
/// A cleanup of a script whose sections have nothing to restore may leave them unread; whatever
/// touched a section after its validation must still be undone by the cleanup of its script.
/// </summary>
public sealed class AnalyzerCleanupTests
{
    // Plain sections: no branch root, no assets, nothing a cleanup would have to restore after validation.
    private static ZNAScriptDatabase Plain() => SampleDatabase.FromTexts(
        (1, 0, """
            {"id": 1, "linkedScriptIDs": [2], "directLinks": [{"scriptID": 2, "sectionID": -1}],
             "sections": [{"id": 1, "next": {"scriptID": -1, "sectionID": 2}}, {"id": 2}]}
            """),
        (2, 0, """{"id": 2, "sections": [{"id": 20}]}"""));

    /// <summary>
    /// Each text selects a case of the switch in the test below, so the two must be kept identical;
    /// a text without a case would change nothing.
    /// </summary>
    public static TheoryData<string> ChangesAfterValidation() => new()
    {
        "runtime type set",
        "runtime branch root set",
        "direct-link menu bound",
        "cleaned on its own, then its runtime type set",
    };

    [Theory]
    [MemberData(nameof(ChangesAfterValidation))]
    public void RunTimeStateChangedAfterValidationIsRestoredByTheCleanup(string change)
    {
        var db = Plain();
        var a = new ZNAScriptAnalyzer(1, db.GetScript);
        a.Analyze(null);
        var one = db.GetScript(1)!;
        // The last section has no next link, so it is where the script's direct links can be bound
        // as a menu.
        var end = one.sections![1]!;
        switch (change)
        {
            case "runtime type set":
                end.RuntimeType = ZNAScriptSection.SecType.Branches;
                break;
            case "runtime branch root set":
                end.RuntimeBranchRoot = one.DirectLinkBranchRoot;
                break;
            case "direct-link menu bound":
                ZNAScriptAnalyzer.TryBindDirectLinksToSection(end);
                Assert.True(end.IsBranch);
                break;
            case "cleaned on its own, then its runtime type set":
                // The section's own cleanup comes first and the change after it, so having been
                // cleaned once must not make the script's cleanup pass it over.
                end.Cleanup();
                end.RuntimeType = ZNAScriptSection.SecType.Branches;
                break;
        }

        a.Cleanup();
        // All four changes must end in the same state: normal type, no branch root, no branch and
        // no host.
        Assert.Equal(ZNAScriptSection.SecType.Normal, end.RuntimeType);
        Assert.Null(end.RuntimeBranchRoot);
        Assert.False(end.IsBranch);
        Assert.Null(end.HostScript);
    }

    [Fact]
    public void ASectionAnotherScriptValidatedSinceLosesThatHostWithTheCleanupOfTheFirst()
    {
        var db = Plain();
        var a = new ZNAScriptAnalyzer(1, db.GetScript);
        a.Analyze(null);
        var shared = db.GetScript(1)!.sections![0]!;
        // The same section object now sits in two scripts, and the later validation makes the
        // second one its host.
        var other = new ZNAScript { id = 9, sections = [shared] };
        other.Validate(null);
        Assert.Same(other, shared.HostScript);

        a.Cleanup();
        // The cleanup clears the host even though it is no longer the script being cleaned.
        Assert.Null(shared.HostScript);
        Assert.Equal(0, shared.index);
    }

    [Fact]
    public void ACleanupReportsAMissingSectionAsBefore()
    {
        var script = new ZNAScript { id = 4, sections = [new ZNAScriptSection { id = 1 }, null] };
        using var log = LogCapture.Start();
        script.Validate(null);
        // The null entry at position 1 is reported but does not stop validation.
        Assert.Equal(new[] { "[ZNAScript] Missing section at 1" }, log.Errors);
        script.Cleanup();
        // The log adds up over the test: one line from Validate and a second, identical one from
        // Cleanup.
        Assert.Equal(new[] { "[ZNAScript] Missing section at 1", "[ZNAScript] Missing section at 1" }, log.Errors);
    }

    [Fact]
    public void ASectionWithAssetsIsReleasedByTheCleanupOfAPlayValidatedAgain()
    {
        var db = SampleDatabase.FromTexts((1, 0, """
            {"id": 1, "sections": [{"id": 1}, {"id": 2, "backgroundABPath": "bg|night", "bgmAudioClip": {"clipABPath": "audio|theme"}}]}
            """));
        // Analyzing, cleaning up and analyzing again shows that the first cleanup does not leave
        // the section marked as having nothing to release.
        var a = new ZNAScriptAnalyzer(1, db.GetScript);
        a.Analyze(null);
        a.Cleanup();
        a.Analyze(null);
        var section = db.GetScript(1)!.sections![1]!;
        var picture = new Quarl.TextAsset("night");
        var clip = new Quarl.TextAsset("theme");
        // The assets are assigned by hand in place of a load. Text assets serve here as plain
        // engine objects, since the test looks only at whether the references are cleared.
        section.SectionSimpleBg = picture;
        section.bgmAudioClip!.clip = clip;

        a.Cleanup();
        Assert.Null(section.SectionSimpleBg);
        Assert.Null(section.BgmClip);
    }
}
