/*
 * Reads small JSON templates, instantiates them and checks that the physics components carry the
 * values from the text. A HeadlessHost is created before each test, and its Step has to run before
 * contacts are counted.
 */
using System.Numerics;
using Quarl.Physics;
using Xunit;

namespace Quarl.Tests.Physics;

public sealed class PhysicsFileTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void ATemplateBuildsATriggerZoneAndABodyWithTheirSettings()
    {
        var zone = SceneObject.Instantiate(TemplateReader.Read("""
            {"name": "Zone", "components": [{"type": "BoxCollider2D", "isTrigger": true, "size": [2, 1]}]}
            """, "zone.json"));
        var mover = SceneObject.Instantiate(TemplateReader.Read("""
            {"name": "Mover", "components": [{"type": "CircleCollider2D", "radius": 0.25}, {"type": "KinematicBody2D"}]}
            """, "mover.json"));
        var box = zone.GetComponent<BoxCollider2D>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector2(2, 1), box.Size);
        Assert.Equal(0.25f, mover.GetComponent<CircleCollider2D>()!.Radius);
        Assert.NotNull(mover.GetComponent<KinematicBody2D>());
        // Neither template gives a position, so both shapes stay where Instantiate puts them. The
        // single contact shows that they work as colliders and overlap.
        _host.Step();
        Assert.Equal(1, Physics2D.ContactCount);
    }

    /// <summary>
    /// Templates name components by text, so the registry must return the type whose own name
    /// equals that text.
    /// </summary>
    [Theory]
    [InlineData("BoxCollider3D")]
    [InlineData("SphereCollider3D")]
    [InlineData("KinematicBody3D")]
    public void The3DTypesAreKnownByTheirNames(string name) =>
        Assert.True(ComponentRegistry.TryGetType(name, out var t) && t.Name == name);
}
