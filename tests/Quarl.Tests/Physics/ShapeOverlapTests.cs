using System.Numerics;
using Quarl.Physics;
using Xunit;

namespace Quarl.Tests.Physics;

public sealed class ShapeOverlapTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SceneObject Place(string name, float x, float y, float z = 0, float angleZ = 0, float angleY = 0, float scale = 1)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, z);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(angleY * MathF.PI / 180f, 0, angleZ * MathF.PI / 180f);
        o.Transform.LocalScale = new Vector3(scale);
        return o;
    }

    private static Collider2D Add2D(SceneObject o, string kind)
    {
        if (kind == "box") return o.AddComponent<BoxCollider2D>();
        return o.AddComponent<CircleCollider2D>();
    }

    private static Collider3D Add3D(SceneObject o, string kind)
    {
        if (kind == "box") return o.AddComponent<BoxCollider3D>();
        return o.AddComponent<SphereCollider3D>();
    }

    // Unit boxes and circles of radius 0.5 unless scaled; B sits at (x, y), turned by angle, scaled by scale.
    [Theory]
    [InlineData("box", "box", 0.9f, 0f, 0f, 1f, true)]
    [InlineData("box", "box", 1.2f, 0f, 0f, 1f, false)]
    [InlineData("box", "box", 1.2f, 0f, 45f, 1f, true)]      // the corner reaches 0.707 towards A
    [InlineData("box", "box", 1.25f, 0f, 45f, 1f, false)]
    [InlineData("box", "box", 1.0f, 1.0f, 45f, 1f, false)]   // corner of A against the face of the turned box
    [InlineData("box", "box", 1.9f, 0f, 0f, 3f, true)]       // scale widens B to 3
    [InlineData("box", "circle", 0.95f, 0f, 0f, 1f, true)]
    [InlineData("box", "circle", 0.9f, 0.9f, 0f, 1f, false)] // off the corner: 0.566 > 0.5
    [InlineData("box", "circle", 0.8f, 0.8f, 0f, 1f, true)]
    [InlineData("box", "circle", 2.4f, 0f, 0f, 4f, true)]    // radius scaled to 2
    [InlineData("circle", "circle", 0.99f, 0f, 0f, 1f, true)]
    [InlineData("circle", "circle", 1.0f, 0f, 0f, 1f, false)] // touching edges do not count
    [InlineData("circle", "box", 1.2f, 0f, 45f, 1f, true)]
    public void Shapes2DOverlapByWorldTransform(string kindA, string kindB, float x, float y, float angle, float scale, bool expected)
    {
        var a = Add2D(Place("A", 0, 0), kindA);
        var b = Add2D(Place("B", x, y, angleZ: angle, scale: scale), kindB);
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Theory]
    [InlineData("box", "box", 0.9f, 0f, 0f, 0f, 1f, true)]
    [InlineData("box", "box", 1.2f, 0f, 0f, 0f, 1f, false)]
    [InlineData("box", "box", 1.2f, 0f, 45f, 0f, 1f, true)]   // turned about z
    [InlineData("box", "box", 1.2f, 0f, 0f, 45f, 1f, true)]   // turned about y
    [InlineData("box", "box", 0f, 1.2f, 0f, 45f, 1f, false)]  // turning about y does not widen it in y
    [InlineData("box", "sphere", 0.9f, 0.9f, 0f, 0f, 1f, false)]
    [InlineData("box", "sphere", 0.8f, 0.8f, 0f, 0f, 1f, true)]
    [InlineData("sphere", "sphere", 0.99f, 0f, 0f, 0f, 1f, true)]
    [InlineData("sphere", "sphere", 1.45f, 0f, 0f, 0f, 2f, true)] // radius scaled to 1
    [InlineData("sphere", "sphere", 1.6f, 0f, 0f, 0f, 2f, false)]
    public void Shapes3DOverlapByWorldTransform(string kindA, string kindB, float x, float y, float angleZ, float angleY, float scale, bool expected)
    {
        var a = Add3D(Place("A", 0, 0), kindA);
        var b = Add3D(Place("B", x, y, angleZ: angleZ, angleY: angleY, scale: scale), kindB);
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void EdgeAgainstEdgeNeedsTheCrossAxes()
    {
        // A bar along z and a bar along x, each turned on its long axis so an edge points at the
        // other. Their edges meet at a height of 1.414; just above it only the cross of the two
        // long axes (world y) separates them, every face axis still sees overlap.
        var a = Place("A", 0, 0, angleZ: 45);
        var ca = a.AddComponent<BoxCollider3D>();
        ca.Size = new Vector3(1, 1, 6);
        var b = Place("B", 0, 0, angleY: 90);
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        b.Transform.Position = new Vector3(0, 1.45f, 0);
        var cb = b.AddComponent<BoxCollider3D>();
        cb.Size = new Vector3(1, 1, 6);
        Assert.False(ca.Overlaps(cb));
        b.Transform.Position = new Vector3(0, 1.38f, 0);
        Assert.True(ca.Overlaps(cb));
    }

    [Fact]
    public void OffsetsAndCentresMoveWithRotationAndScale()
    {
        var o = Place("O", 10, 0, angleZ: 90, scale: 2);
        var box = o.AddComponent<BoxCollider2D>();
        box.Offset = new Vector2(1, 0);  // local +x turns to world +y, doubled by scale
        Assert.True(box.OverlapPoint(new Vector2(10, 2)));
        Assert.False(box.OverlapPoint(new Vector2(12, 0)));
        var b = box.Bounds;
        Assert.Equal(9f, b.X, 4);
        Assert.Equal(1f, b.Y, 4);
        Assert.Equal(2f, b.Width, 4);

        var s = Place("S", 0, 0, scale: 3).AddComponent<SphereCollider3D>();
        s.Center = new Vector3(0, 0, 1);
        Assert.True(s.ContainsPoint(new Vector3(0, 0, 4.4f)));   // centre at z 3, radius 1.5
        Assert.False(s.ContainsPoint(new Vector3(0, 0, 4.6f)));
    }
}
