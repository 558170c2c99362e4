/*
 * Sets out when components receive Awake, OnEnable, Start, the per-frame calls, OnDisable and
 * OnDestroy. Tests build small hierarchies, often inactive ones made by Inactive so that nothing
 * wakes too early, then activate, disable, move or destroy them and compare the whole CallLog
 * string. Waking, enabling and disabling happen inside the call that causes them, while Start and
 * deferred destruction wait for the host's Step. Hooks on Probe make changes in the middle of a
 * callback, where the engine is still walking its lists.
 */
using Xunit;

namespace Quarl.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LifecycleTests() => CallLog.Clear();

    public void Dispose() => _host.Dispose();

    private static SceneObject Inactive(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        // Done before a component is added, so that those added later stay asleep until the object
        // is activated.
        o.SetActive(false);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// Awake depends on the object being active and OnEnable also on the component being enabled.
    /// In the fourth row the child's component is enabled but its object isn't, so it gets neither
    /// call.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> MixedHierarchies => new()
    {
        // root enabled, child object active, child component enabled -> calls on activation of the root
        { true, true, true, "root.Awake root.OnEnable child.Awake child.OnEnable" },
        { false, true, true, "root.Awake child.Awake child.OnEnable" },
        { true, true, false, "root.Awake root.OnEnable child.Awake" },
        { true, false, true, "root.Awake root.OnEnable" },
        { false, false, false, "root.Awake" },
    };

    [Theory]
    [MemberData(nameof(MixedHierarchies))]
    public void ActivatingAHierarchyWakesEveryActiveObjectAndEnablesOnlyEnabledComponents(
        bool rootEnabled, bool childActive, bool childEnabled, string expected)
    {
        var root = Inactive("root");
        var child = Inactive("child", root);
        // Sets just the child's own flag; with the root inactive, nothing wakes yet.
        child.SetActive(childActive);
        var rp = root.AddComponent<QuietProbe>();
        rp.Enabled = rootEnabled;
        var cp = child.AddComponent<QuietProbe>();
        cp.Enabled = childEnabled;
        Assert.Empty(CallLog.Entries);           // nothing wakes while the root is inactive

        root.SetActive(true);

        Assert.Equal(expected, CallLog.Joined);
    }

    [Fact]
    public void AwakeRunsOnceAndEnableDisableFollowEveryChange()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<QuietProbe>();
        o.SetActive(false);
        o.SetActive(true);
        p.Enabled = false;
        p.Enabled = true;
        p.Enabled = true; // no change, no call
        // Five changes after the add, of which the last has no effect, give four calls; Awake
        // isn't repeated.
        Assert.Equal("o.Awake o.OnEnable o.OnDisable o.OnEnable o.OnDisable o.OnEnable", CallLog.Joined);
    }

    [Fact]
    public void DisabledComponentWakesWithoutEnableAndDestroyCallsOnDestroyOnlyForWokenOnes()
    {
        var sleeping = Inactive("sleeping");
        sleeping.AddComponent<QuietProbe>();
        var awake = new SceneObject("awake");
        // Woken by the add, then disabled, so it has had its OnDisable before the log is cleared.
        awake.AddComponent<QuietProbe>().Enabled = false;
        CallLog.Clear();

        EngineObject.DestroyImmediate(sleeping);
        EngineObject.DestroyImmediate(awake);

        // The sleeping probe never had Awake and so gets no OnDestroy; the other is already
        // disabled, so no second OnDisable comes.
        Assert.Equal("awake.OnDestroy", CallLog.Joined);
        Assert.False(EngineObject.IsAlive(sleeping));
        Assert.False(EngineObject.IsAlive(awake));
    }

    [Fact]
    public void StartRunsAtTheStartOfTheNextFrameBeforeTheFirstUpdate()
    {
        var o = new SceneObject("a");
        o.AddComponent<Probe>();
        Assert.Equal("a.Awake a.OnEnable", CallLog.Joined);
        CallLog.Clear();

        _host.Step();
        Assert.Equal("a.Start a.Update a.LateUpdate", CallLog.Joined);
        CallLog.Clear();
        _host.Step();
        Assert.Equal("a.Update a.LateUpdate", CallLog.Joined);
    }

    [Fact]
    public void ObjectsCreatedDuringUpdateStartNextFrameInCreationOrder()
    {
        var spawner = new SceneObject("spawner").AddComponent<Probe>();
        _host.Step();
        int frame = 0;
        spawner.OnUpdateDo = _ =>
        {
            // The counter limits spawning to one frame, or the next step would add more objects to
            // the log.
            if (frame++ != 0) return;
            new SceneObject("x").AddComponent<Probe>();
            new SceneObject("y").AddComponent<Probe>();
        };
        CallLog.Clear();

        _host.Step();
        // The new objects wake at once but get no LateUpdate in this frame, as their Start hasn't
        // run.
        Assert.Equal("spawner.Update x.Awake x.OnEnable y.Awake y.OnEnable spawner.LateUpdate", CallLog.Joined);
        CallLog.Clear();

        _host.Step();
        Assert.Equal("x.Start y.Start spawner.Update x.Update y.Update spawner.LateUpdate x.LateUpdate y.LateUpdate", CallLog.Joined);
    }

    [Fact]
    public void ComponentAddedDuringAwakeWakesInsideTheAdd()
    {
        var o = Inactive("o");
        var first = o.AddComponent<Probe>();
        first.OnAwakeDo = p =>
        {
            CallLog.Add("adding");
            p.SceneObject.AddComponent<QuietProbe>();
            CallLog.Add("added");
        };
        o.SetActive(true);
        // The added probe is fully awake and enabled before AddComponent returns, and so ahead of
        // the OnEnable of the one that added it.
        Assert.Equal("o.Awake adding o.Awake o.OnEnable added o.OnEnable", CallLog.Joined);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyDuringUpdateIsDeferredToTheEndOfTheFrame(bool destroySelf)
    {
        // Created before b, so it updates first; with b as victim, this shows that a doomed object
        // still gets its Update later in the same frame.
        var a = new SceneObject("a").AddComponent<Probe>();
        var b = new SceneObject("b").AddComponent<Probe>();
        _host.Step();
        var victim = destroySelf ? a : b;
        a.OnUpdateDo = _ =>
        {
            EngineObject.Destroy(victim.SceneObject);
            // Engine objects compare equal to null once destroyed, so this logs whether
            // destruction has already taken place.
            CallLog.Add(victim.SceneObject == null ? "gone" : "still-there");
        };
        CallLog.Clear();

        _host.Step();
        // Name has to stay readable after the component is destroyed.
        var v = victim.Name;
        Assert.Equal($"a.Update still-there b.Update a.LateUpdate b.LateUpdate {v}.OnDisable {v}.OnDestroy", CallLog.Joined);
        Assert.False(EngineObject.IsAlive(victim));
        Assert.True(victim.SceneObject == null);
        CallLog.Clear();

        _host.Step();
        Assert.DoesNotContain($"{v}.Update", CallLog.Entries);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        EngineObject.Destroy(p);
        // Destroy has only marked it; the component counts as alive until the frame's end.
        Assert.True(p != null);
        _host.Step();
        Assert.False(EngineObject.IsAlive(p));
        Assert.True(o != null);
        Assert.Null(o.GetComponent<Probe>());
        // Destroyed before its first frame, it still goes through Start, Update and LateUpdate
        // before it is taken down.
        Assert.Equal("o.Awake o.OnEnable o.Start o.Update o.LateUpdate o.OnDisable o.OnDestroy", CallLog.Joined);
    }

    [Fact]
    public void DestroyWithDelayWaitsForScaledTime()
    {
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.5f);
        _host.Step(20);                      // 20/60 s
        Assert.True(o != null);
        // 40 frames of 1/60 s make 0.67 s, past the 0.5 s delay.
        _host.Step(20);
        Assert.True(o == null);
    }

    [Fact]
    public void DisablingAComponentDuringItsAwakeSkipsOnEnableAndStart()
    {
        var o = Inactive("o");
        var p = o.AddComponent<Probe>();
        // Runs inside Awake, so the engine must look at the flag again before it calls OnEnable.
        p.OnAwakeDo = self => self.Enabled = false;
        o.SetActive(true);
        _host.Step();
        Assert.Equal("o.Awake", CallLog.Joined);
        p.OnAwakeDo = null;
        // OnEnable comes at once and the missed Start in the next frame, while Awake isn't run
        // again.
        p.Enabled = true;
        _host.Step();
        Assert.Equal("o.Awake o.OnEnable o.Start o.Update o.LateUpdate", CallLog.Joined);
    }

    [Fact]
    public void ParentDeactivatedDuringChildAwakeStopsTheWalk()
    {
        var root = Inactive("root");
        var a = Inactive("a", root); a.SetActive(true);
        var b = Inactive("b", root); b.SetActive(true);
        // Turns the root off while its activation is still walking the children.
        a.AddComponent<Probe>().OnAwakeDo = _ => root.SetActive(false);
        b.AddComponent<Probe>();
        root.SetActive(true);
        // Probe a has woken but isn't enabled, and the walk never reaches b.
        Assert.Equal("a.Awake", CallLog.Joined);
        Assert.False(b.ActiveInHierarchy);
        root.SetActive(true);
        // On the second try a goes straight to OnEnable. Its hook is still set, so a repeated
        // Awake would switch the root off again.
        Assert.Equal("a.Awake a.OnEnable b.Awake b.OnEnable", CallLog.Joined);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        var hidden = Inactive("hidden");
        var o = new SceneObject("o");
        o.AddComponent<QuietProbe>();
        o.Transform.SetParent(hidden.Transform);
        Assert.False(o.ActiveInHierarchy);
        // Moving changes only the effective state; the object's own flag stays on, which is why
        // leaving the parent enables it again.
        Assert.True(o.ActiveSelf);
        o.Transform.SetParent(null);
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal("o.Awake o.OnEnable o.OnDisable o.OnEnable", CallLog.Joined);
    }

    [Fact]
    public void ExceptionsInCallbacksAreLoggedAndOthersStillRun()
    {
        // Created first, so its exception is thrown before the good probe's turn to update.
        var bad = new SceneObject("bad").AddComponent<Probe>();
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        new SceneObject("good").AddComponent<Probe>();
        _host.Step();
        Assert.Contains("good.Update", CallLog.Entries);
        // The error has to name the object as well as the message, so that the failing component
        // can be found.
        Assert.Contains(_host.Errors, e => e.Contains("boom") && e.Contains("bad"));
    }

    [Fact]
    public void OnlyOverriddenPerFrameMethodsAreDispatched()
    {
        new SceneObject("q").AddComponent<QuietProbe>();
        new SceneObject("p").AddComponent<Probe>();
        _host.Step();
        // QuietProbe overrides no Update and isn't counted, so idle components add nothing to the
        // per-frame list.
        Assert.Equal(1, Engine.UpdatingComponentCount);
    }

    public class Overloaded : Component
    {
        public int Count;
        protected override void Update() => Count++;
        public void Update(int by) => Count += by;        // its own overload must not confuse the engine
        public void Start(string label) => CallLog.Add(label);
    }

    [Fact]
    public void OverloadsBesideLifecycleMethodsAreLeftAlone()
    {
        var c = new SceneObject("o").AddComponent<Overloaded>();
        _host.Step(3);
        // One per frame from the override alone; the empty log shows that Start(string) wasn't
        // taken for the lifecycle method.
        Assert.Equal(3, c.Count);
        Assert.Empty(CallLog.Entries);
    }

    [Fact]
    public void ComponentDestroyingItselfInAwakeDoesNotMakeTheNextOneMissItsAwake()
    {
        var o = Inactive("o");
        // Removes the component from its object during the walk over that object's components,
        // which could make a walk by index skip the next.
        o.AddComponent<Probe>().OnAwakeDo = self => EngineObject.DestroyImmediate(self);
        o.AddComponent<QuietProbe>();
        o.SetActive(true);
        // No OnDisable for the first, since it was destroyed before it had been enabled.
        Assert.Equal("o.Awake o.OnDestroy o.Awake o.OnEnable", CallLog.Joined);
        // Two were added and one is gone, so the count of 2 includes one the object had from the
        // start.
        Assert.Equal(2, o.ComponentCount);
    }
}
