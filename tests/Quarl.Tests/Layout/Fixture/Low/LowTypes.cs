/*
 * Gives the folder check one small type for each way of naming a type of the upper folder, from
 * base classes and signatures to method bodies and attributes. FolderArrowsTests lists these types
 * one by one and expects a violation from each, while CleanLow must give none. The two partial
 * types at the end serve the placement test instead. The members exist to be inspected, so their
 * values hardly matter.
 */
using System.ComponentModel;
using Quarl.Tests.Layout.Fixture.High;

namespace Quarl.Tests.Layout.Fixture.Low;

// The lower folder of the checker's fixture: each type names the folder above in one way.

internal class DerivesFromHigh : HighBase;

internal class ImplementsHigh : IHigh;

internal class FieldOfHigh { internal HighThing? Field = null; }

internal class PropertyOfHigh { internal HighThing? Value { get; set; } }

internal class GenericArgumentOfHigh { internal Dictionary<string, List<HighThing>>? Items = null; }

internal class ArrayOfHigh { internal HighThing[]? Items = null; }

internal class ParameterOfHigh { internal static void Take(HighThing thing) => GC.KeepAlive(thing); }

internal class ReturnOfHigh { internal static HighThing? Give() => null; }

internal class ConstructsHigh { internal static object Make() => new HighThing(); }

internal class CallsHigh { internal static int Call() => HighThing.Answer(); }

internal class ReadsAFieldOfHigh { internal static int Read() => HighThing.Counter; }

internal class TypeofHigh { internal static Type Name() => typeof(HighThing); }

internal class TestsForHigh { internal static bool Is(object o) => o is HighThing; }

internal class LambdaNamesHigh { internal static Func<int> Make() => () => HighThing.Answer(); }

/// <summary>
/// C# moves the body of an iterator into a nested state machine class, so the upper type is named
/// there and not in Walk itself.
/// </summary>
internal class IteratorNamesHigh
{
    internal static IEnumerable<int> Walk()
    {
        yield return HighThing.Answer();
    }
}

internal class AsyncNamesHigh
{
    internal static async Task<int> Run()
    {
        await Task.Yield();
        return HighThing.Counter;
    }
}

internal class CatchesHigh
{
    internal static bool Guard(Action a)
    {
        try { a(); return true; }
        catch (HighException) { return false; }
    }
}

[HighMark]
internal class CarriesAnAttributeOfHigh;

/// <summary>
/// The field is a plain int; the upper type appears only as an argument of the attribute.
/// </summary>
internal class NamesHighInAnAttribute { [TypeConverter(typeof(HighThing))] internal int Value = 0; }

internal class ConstrainedToHigh<T> where T : HighBase;

internal class OwnsANestedTypeNamingHigh
{
    internal sealed class Nested { internal HighThing? Field = null; }
}

// Names nothing above it.
internal class CleanLow
{
    internal static int Plain() => new List<int> { 1 }.Count;
}

internal partial class SplitAcrossFolders
{
    /// <summary>
    /// The other part lies in the upper folder, so the type has no single folder and must be
    /// reported as a placement problem.
    /// </summary>
    internal static int Low() => 1;
}

internal partial class SplitWithinFolder
{
    internal static int Here() => 1;
}
