/*
 * Checks the transform hierarchy: world values derived from local ones, reparenting, conversion
 * between spaces, sibling order, path lookup and change flags. Make builds each object in the
 * world of the HeadlessHost field, and Near compares vectors with a tolerance. Most expected
 * numbers come from a parent with a yaw and a uniform scale, so a step left out or applied in the
 * wrong order gives a visibly different result.
 */
using System.Numerics;
using Xunit;

namespace Quarl.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rotations and scales leave small float errors, so distance is compared instead of equality.
    /// A NaN in the result fails too, because its comparison with tol is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static Transform Make(string name, Vector3 pos, float yawDeg = 0, float scale = 1, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        // Attached first and without keeping world values, so the position, yaw and scale set
        // below are relative to the parent.
        if (parent is not null) t.SetParent(parent, false);
        t.LocalPosition = pos;
        t.LocalRotation = QMath.Euler(0, yawDeg, 0);
        t.LocalScale = new Vector3(scale);
        return t;
    }

    [Fact]
    public void WorldValuesComposeThroughTheHierarchyAndFollowParentChanges()
    {
        var root = Make("root", new Vector3(10, 0, 0), yawDeg: 90, scale: 2);
        var child = Make("child", new Vector3(1, 0, 0), parent: root);

        // yaw 90 turns +X into -Z; scale 2 doubles it.
        Near(new Vector3(10, 0, -2), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        root.LocalPosition = new Vector3(0, 5, 0);   // cached world values must be refreshed
        // Only the origin moved. The rotated and scaled offset (0, 0, -2) stays, and (0, 5, 0)
        // plus that offset gives (0, 5, -2).
        Near(new Vector3(0, 5, -2), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalValues(bool keepWorld)
    {
        var parent = Make("p", new Vector3(5, 0, 0), yawDeg: 90, scale: 2);
        var t = Make("t", new Vector3(1, 2, 3));
        t.LocalRotation = QMath.Euler(0, 30, 0);

        t.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            Near(new Vector3(1, 2, 3), t.Position);
            // Under a parent of scale 2 this holds only if SetParent changed the local scale to
            // 0.5.
            Near(Vector3.One, t.LossyScale);
            // A quaternion and its negative are the same rotation, so a dot product near -1 is
            // accepted as well as one near 1.
            Assert.True(MathF.Abs(Quaternion.Dot(QMath.Euler(0, 30, 0), t.Rotation)) > 0.9999f);
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.LocalPosition);
            // Worked through: (1, 2, 3) scaled by 2 is (2, 4, 6), yaw 90 turns it into (6, 4, -2),
            // and the parent's position makes it (11, 4, -2).
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), t.Position);
        }
    }

    [Fact]
    public void PointVectorAndDirectionTransformsRoundTrip()
    {
        var t = Make("t", new Vector3(3, 0, 0), yawDeg: 90, scale: 2);
        var p = new Vector3(1, 1, 0);
        // On the way out p becomes (2, 2, 0) by scale, (0, 2, -2) by rotation and (3, 2, -2) by
        // position; the inverse has to undo these in reverse order.
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
        Near(new Vector3(0, 0, -2), t.TransformVector(Vector3.UnitX));     // rotated and scaled, not moved
        Near(new Vector3(0, 0, -1), t.TransformDirection(Vector3.UnitX));  // rotated only
        Near(Vector3.UnitX, t.InverseTransformDirection(t.TransformDirection(Vector3.UnitX)));
    }

    [Fact]
    public void SettingWorldPositionUnderARotatedParentLandsThere()
    {
        var parent = Make("p", new Vector3(1, 2, 3), yawDeg: 45, scale: 3);
        var child = Make("c", Vector3.Zero, parent: parent);
        // The setter has to turn this into a local position by undoing the parent's offset, yaw
        // and scale of 3; the getter then composes it again.
        child.Position = new Vector3(-4, 0, 7);
        Near(new Vector3(-4, 0, 7), child.Position);
    }

    [Fact]
    public void SiblingOrderAndFindByPath()
    {
        var root = Make("root", Vector3.Zero);
        var a = Make("a", Vector3.Zero, parent: root);
        var b = Make("b", Vector3.Zero, parent: root);
        var deep = Make("deep", Vector3.Zero, parent: b);

        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        // Each path segment names a direct child, so a grandchild is not found by its bare name.
        Assert.Null(root.Find("deep"));
        Assert.Equal(new[] { 0, 1 }, new[] { a.SiblingIndex, b.SiblingIndex });

        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.SiblingIndex);
        // GetPath starts with the topmost object's own name, unlike the path given to Find, which
        // starts below the object searched.
        Assert.Equal("root/b/deep", deep.GetPath());
    }

    [Fact]
    public void CannotParentToOwnDescendant()
    {
        var a = Make("a", Vector3.Zero);
        var b = Make("b", Vector3.Zero, parent: a);
        // Either call would close a loop in the hierarchy, which walks up or down it could not
        // leave.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
    }

    [Fact]
    public void HasChangedIsSetOnChildrenWhenTheParentMoves()
    {
        var a = Make("a", Vector3.Zero);
        var b = Make("b", Vector3.Zero, parent: a);
        // Cleared just before the move, so that a flag left from building the pair cannot satisfy
        // the assertion.
        a.HasChanged = false;
        b.HasChanged = false;
        a.LocalPosition = Vector3.One;
        Assert.True(b.HasChanged);
    }
}
