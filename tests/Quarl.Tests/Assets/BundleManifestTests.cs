/*
 * Checks how BundleManifest orders bundle dependencies, which graphs it refuses and how it reads
 * its JSON form. Make builds a manifest from name and dependency pairs, and the JSON tests go
 * through FromJson. The same bad graph gives an ArgumentException when built directly but a
 * FormatException when read from JSON.
 */
using Xunit;

namespace Quarl.Tests.Assets;

public sealed class BundleManifestTests
{
    private static BundleManifest Make(params (string Name, string[] Deps)[] bundles) =>
        new(bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Name, b.Deps)));

    [Fact]
    public void All_dependencies_come_in_load_order()
    {
        // For "ui" the walk goes to "common" and first to its "base", giving base, common; then
        // "fonts" adds itself, as "base" is already there. The asked bundle is left out, and an
        // unlisted name gives an empty list instead of an error.
        var m = Make(("ui", ["common", "fonts"]), ("common", ["base"]), ("fonts", ["base"]), ("base", []), ("alone", []));

        Assert.Equal(["ui", "common", "fonts", "base", "alone"], m.AllBundles);
        Assert.Equal(["common", "fonts"], m.GetDirectDependencies("ui"));
        Assert.Equal(["base", "common", "fonts"], m.GetAllDependencies("ui"));
        Assert.Empty(m.GetAllDependencies("alone"));
        Assert.Empty(m.GetAllDependencies("unlisted"));
    }

    [Fact]
    public void The_json_form_reads_back_the_same()
    {
        var m = Make(("a", ["b"]), ("b", []));
        var back = BundleManifest.FromJson(System.Text.Encoding.UTF8.GetBytes(m.ToJson()));
        Assert.Equal(m.AllBundles, back.AllBundles);
        Assert.Equal(["b"], back.GetAllDependencies("a"));
    }

    /// <summary>
    /// The message shows the loop alone, not the way into it: in "inner" the walk is a, b, c, b,
    /// and the leading a is dropped.
    /// </summary>
    public static TheoryData<string, (string, string[])[], string> Refused => new()
    {
        { "two", [("a", ["b"]), ("b", ["a"])], "cycle: a -> b -> a" },
        { "inner", [("a", ["b"]), ("b", ["c"]), ("c", ["b"])], "cycle: b -> c -> b" },
        { "self", [("a", ["a"])], "cycle: a -> a" },
        { "unknown", [("a", ["z"])], "'z', which is not listed" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Cycles_and_unknown_dependencies_are_refused(string why, (string, string[])[] bundles, string message)
    {
        // Make does nothing but construct the manifest, so a bad graph is refused before any
        // dependency is asked for.
        var error = Assert.Throws<ArgumentException>(() => Make(bundles));
        Assert.True(error.Message.Contains(message), $"{why}: {error.Message}");
    }

    /// <summary>
    /// The rows cover text that does not parse, wrong value kinds, a bad graph and excessive
    /// nesting. The nesting sits under "x", so depth must be refused even there.
    /// </summary>
    [Theory]
    [InlineData("not json", "{bundles")]
    [InlineData("not an object", "[1, 2]")]
    [InlineData("dependencies not an array", "{\"bundles\": [{\"name\": \"a\", \"dependencies\": \"b\"}]}")]
    [InlineData("dependency not a name", "{\"bundles\": [{\"name\": \"a\", \"dependencies\": [3]}]}")]
    [InlineData("cycle", "{\"bundles\": [{\"name\": \"a\", \"dependencies\": [\"a\"]}]}")]
    [InlineData("nested too deep", "{\"bundles\": [{\"name\": \"a\", \"x\": [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}]}")]
    public void Malformed_json_is_a_format_error(string why, string json)
    {
        // Recording the exception, rather than asserting its type at once, accepts subclasses of
        // FormatException and lets a failure print the row's label.
        var error = Record.Exception(() => BundleManifest.FromJson(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.True(error is FormatException, $"{why}: {error?.GetType().Name}: {error?.Message}");
    }
}
