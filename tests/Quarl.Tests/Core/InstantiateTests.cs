/*
 * Checks what Instantiate copies and when the copy wakes. A clone gets its own hierarchy, lists,
 * arrays and nested data; references to objects inside the cloned tree point to their counterparts
 * in the copy, and references to outside objects stay as they are. Linker and Stats supply a field
 * of each kind for this, while QuietProbe and CallLog show the moment at which copies wake.
 */
using System.Numerics;
using Xunit;

namespace Quarl.Tests.Core;

public class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public InstantiateTests() => CallLog.Clear();
    public void Dispose() => _host.Dispose();

    public sealed class Stats
    {
        public int Hp;
        public List<string> Tags = new();
        /// <summary>
        /// Sits in a plain class, so remapping has to go down into nested data and not stop at the
        /// component's own fields.
        /// </summary>
        public Linker? Back;   // a reference inside nested data
    }

    public class Linker : Component
    {
        public Linker? Other;
        public SceneObject? Target;
        public Transform? Anchor;
        public List<Linker> Many = new();
        public Linker[] Fixed = [];
        public Stats Data = new();
        /// <summary>
        /// Private, and copied on account of its attribute; the test sees it through Speed.
        /// </summary>
        [SerializedField] private float _speed;
        public int NotCopiedBecauseOfMark;
        public Action? Callback;   // not saved: delegates are never copied
        public float Speed { get => _speed; set => _speed = value; }
    }

    [Fact]
    public void CloneCopiesHierarchyFieldsAndRemapsInnerReferences()
    {
        // Not under root, so it stands for the references that a clone must keep unchanged.
        var outside = new SceneObject("outside").AddComponent<Linker>();
        var root = new SceneObject("root");
        root.Layer = 5;
        root.Tag = "Enemy";
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        // Differs from the default, so the copy can show that the enabled flag is carried over.
        b.Enabled = false;
        a.Other = b; a.Target = child; a.Anchor = child.Transform; a.Speed = 4.5f;
        a.Many.Add(b); a.Many.Add(outside);
        // Holds a itself, so the copier also meets a reference back to the component it is
        // copying.
        a.Fixed = [a, outside];
        a.Data.Hp = 7; a.Data.Tags.Add("x"); a.Data.Back = b;
        a.Callback = () => { };
        b.Other = outside;

        var copy = SceneObject.Instantiate(root);

        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal(5, copy.Layer);
        Assert.Equal("Enemy", copy.Tag);
        var ca = copy.GetComponent<Linker>()!;
        var cchild = copy.Transform.Find("child")!;
        var cb = cchild.SceneObject.GetComponent<Linker>()!;
        Assert.Equal("child", cchild.SceneObject.Name);
        Assert.Equal(new Vector3(1, 2, 3), cchild.LocalPosition);
        Assert.False(cb.Enabled);
        Assert.Same(cb, ca.Other);                      // inside: remapped
        Assert.Same(cchild.SceneObject, ca.Target);
        Assert.Same(cchild, ca.Anchor);
        // One list mixes both cases: its first element is swapped for the child's copy and the
        // second still points to the original outside.
        Assert.Equal(new Linker[] { cb, outside }, ca.Many);  // outside: kept
        Assert.Equal(new Linker[] { ca, outside }, ca.Fixed);
        // Sharing the list would let a change to the clone alter the template.
        Assert.NotSame(a.Many, ca.Many);
        Assert.NotSame(a.Data, ca.Data);
        Assert.Equal(7, ca.Data.Hp);
        Assert.Equal(new[] { "x" }, ca.Data.Tags);
        Assert.NotSame(a.Data.Tags, ca.Data.Tags);
        Assert.Same(cb, ca.Data.Back);
        Assert.Equal(4.5f, ca.Speed);
        Assert.Null(ca.Callback);
        Assert.Same(outside, cb.Other);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(SceneLoader.ActiveScene, copy.Scene);
    }

    [Fact]
    public void InactiveTemplateGivesInactiveCopyThatWakesWhenActivated()
    {
        var template = new SceneObject("t");
        template.AddComponent<QuietProbe>();
        template.SetActive(false);
        // The template was active when its probe was added and has logged its own wake-up; that is
        // dropped here.
        CallLog.Clear();

        var copy = SceneObject.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(CallLog.Entries);

        copy.SetActive(true);
        // Awake runs although the template's probe had already woken, so being awake isn't copied
        // along.
        Assert.Equal("t(Clone).Awake t(Clone).OnEnable", CallLog.Joined);
    }

    [Fact]
    public void DetachedTemplateNeverWakesAndCopiesDoInsideTheCall()
    {
        // Unlike a new SceneObject, a template belongs to no scene, and adding a component to it
        // wakes nothing.
        var template = SceneObject.CreateTemplate("tpl");
        template.AddComponent<QuietProbe>();
        Assert.Empty(CallLog.Entries);
        Assert.Null(template.Scene);

        var parent = new SceneObject("parent");
        var copy = SceneObject.Instantiate(template, parent.Transform);
        // The parent is active, so the copy has woken by the time Instantiate returns, with no
        // frame stepped.
        Assert.Equal("tpl(Clone).Awake tpl(Clone).OnEnable", CallLog.Joined);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void InstantiateAtPositionUnderAParentLandsAtThatWorldPosition()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2);
        var copy = SceneObject.Instantiate(SceneObject.CreateTemplate("x"), new Vector3(1, 1, 1), Quaternion.Identity, parent);
        // Under a parent at x = 10 with scale 2 this takes a local position of (-4.5, 0.5, 0.5);
        // using the given position as local would land at (12, 2, 2).
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), copy.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopysComponent()
    {
        var a = new SceneObject("a").AddComponent<Linker>();
        a.Speed = 2;
        // Given a component, the call clones the object that holds it and returns the matching
        // component of the copy.
        var copy = SceneObject.Instantiate(a);
        Assert.NotSame(a, copy);
        Assert.Equal(2, copy.Speed);
        Assert.Same(copy.SceneObject.GetComponent<Linker>(), copy);
    }
}
