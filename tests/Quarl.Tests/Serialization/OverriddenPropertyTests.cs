/*
 * Checks that a property saved on a base class and overridden below it counts as one saved member,
 * by counting calls to the overriding setter and following the value through a read, a clone and a
 * rewrite.
 */
using Xunit;

namespace Quarl.Tests.Serialization;

/// <summary>A component that overrides a saved property of its base saves, reads and clones it once, through the override.</summary>
public class OverriddenPropertyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public class Base : Component
    {
        /// <summary>
        /// Only the base declaration carries the attribute. The override is saved without repeating
        /// it.
        /// </summary>
        [SerializedField] public virtual string Value { get; set; } = "";
    }

    public sealed class Derived : Base
    {
        public int Writes;

        public override string Value
        {
            get => base.Value;
            set
            {
                base.Value = value;
                Writes++;
            }
        }
    }

    public OverriddenPropertyTests() => ComponentRegistry.Register<Derived>("OverridingValueHolder");
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_override_is_the_one_saved_member_of_that_name()
    {
        var t = TemplateReader.Read("""{"name": "root", "components": [{"type": "OverridingValueHolder", "value": "hello"}]}""", "o.json");
        var d = t.GetComponent<Derived>()!;
        Assert.Equal("hello", d.Value);
        // Treating base and override as two members would assign twice, and both calls would land
        // in the override, giving 2.
        Assert.Equal(1, d.Writes);
        Assert.Equal("hello", SceneObject.Instantiate(t).GetComponent<Derived>()!.Value);
        Assert.Equal("hello", TemplateReader.Read(TemplateWriter.Write(t), "again.json").GetComponent<Derived>()!.Value);
    }
}
