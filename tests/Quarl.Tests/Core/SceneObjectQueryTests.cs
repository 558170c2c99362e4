/*
 * Checks how scene objects and their components are found by type, name, tag and position in the
 * hierarchy, and which settings keep an object out of a result. Each test builds its objects in
 * the world that the HeadlessHost field sets up. xUnit creates a new instance of the class for
 * every test case, so the host is made before the body runs and disposed after it. The last test
 * needs stepped frames as well as the shared CallLog.
 */
using System.Collections;
using Xunit;

namespace Quarl.Tests.Core;

public class SceneObjectQueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// CallLog is static and outlives the test instance; entries left in it would show up in
    /// Joined, which the task test compares as a whole.
    /// </summary>
    public SceneObjectQueryTests() => CallLog.Clear();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, "a c")]
    [InlineData(true, "a b c d")]
    public void FindObjectsOfTypeSeesInactiveObjectsOnlyWhenAsked(bool includeInactive, string expected)
    {
        var a = new SceneObject("a"); a.AddComponent<QuietProbe>();
        var b = new SceneObject("b"); b.AddComponent<QuietProbe>(); b.SetActive(false);
        var c = new SceneObject("c"); c.AddComponent<QuietProbe>().Enabled = false;   // disabled, object active
        var d = new SceneObject("d"); d.AddComponent<QuietProbe>();
        // d's own active flag is never turned off, yet it is expected only in the "a b c d" case:
        // the inactive parent b is enough to hide it.
        d.Transform.SetParent(b.Transform);                                            // under an inactive parent
        SceneObject.CreateTemplate("template").AddComponent<QuietProbe>();             // in no scene: never found

        var found = SceneObject.FindObjectsOfType<QuietProbe>(includeInactive);

        // Sorting by name keeps the check independent of the order in which the query returns its
        // matches.
        Assert.Equal(expected, string.Join(" ", found.Select(p => p.Name).Order()));
    }

    [Fact]
    public void HideFlagsKeepObjectsFromListsLookupsAndFiles()
    {
        var shown = new SceneObject("shown");
        var hidden = new SceneObject("hidden") { HideFlags = HideFlags.HideInHierarchy };
        var unsaved = new SceneObject("unsaved") { HideFlags = HideFlags.DontSave };

        Assert.Equal(new[] { "shown", "unsaved" }, SceneLoader.ActiveScene.GetRootObjects().Select(o => o.Name));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(shown, SceneObject.Find("shown"));
        var json = SceneFile.Write(SceneLoader.ActiveScene);
        Assert.Contains("\"shown\"", json);
        Assert.DoesNotContain("\"unsaved\"", json);
        // Flags only filter what is listed, looked up or written; both objects must still be
        // alive.
        Assert.True(EngineObject.IsAlive(hidden) && EngineObject.IsAlive(unsaved));
    }

    [Fact]
    public void LayersAreZeroToThirtyOneAndTagsDefaultToUntagged()
    {
        var o = new SceneObject("o");
        Assert.Equal("Untagged", o.Tag);
        o.Tag = "Player";
        Assert.True(o.HasTag("Player"));
        o.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
        Assert.Equal(new[] { o }, SceneObject.FindWithTag("Player"));
    }

    [Fact]
    public void ComponentQueriesWalkChildrenAndParents()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid"); mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf"); leaf.Transform.SetParent(mid.Transform);
        var p = mid.AddComponent<QuietProbe>();
        var q = leaf.AddComponent<QuietProbe>();
        // Turning leaf off after q was added is what separates the next two queries: p alone by
        // default, p and q with includeInactive.
        leaf.SetActive(false);

        Assert.Same(p, root.GetComponentInChildren<QuietProbe>());
        Assert.Equal(new[] { p }, root.GetComponentsInChildren<QuietProbe>());
        Assert.Equal(new[] { p, q }, root.GetComponentsInChildren<QuietProbe>(includeInactive: true));
        var bare = new SceneObject("bare"); bare.Transform.SetParent(leaf.Transform);
        Assert.Same(q, leaf.GetComponentInParent<QuietProbe>());    // its own first
        // The upward search does not skip inactive objects: leaf is off, yet its q is returned
        // rather than p further up.
        Assert.Same(q, bare.GetComponentInParent<QuietProbe>());
        Assert.Same(p, mid.GetComponentInParent<QuietProbe>());
        // The search only goes up from root, so p on its child does not count.
        Assert.Null(root.GetComponentInParent<QuietProbe>());
        Assert.True(leaf.TryGetComponent<QuietProbe>(out var own) && own == q);
        Assert.Null(root.GetComponent<QuietProbe>());
    }

    [Fact]
    public void EngineTasksRunWithoutAHost()
    {
        static IEnumerator Count() { for (int i = 0; i < 3; i++) { CallLog.Add("t" + i); yield return null; } }
        var t = Engine.StartTask(Count());
        // Five frames are more than the three yields need, so the iterator also gets resumed past
        // its last yield and can complete.
        _host.Step(5);
        Assert.True(t.IsCompleted);
        Assert.Equal("t0 t1 t2", CallLog.Joined);
    }
}
