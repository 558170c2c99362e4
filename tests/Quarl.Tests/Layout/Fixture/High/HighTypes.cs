using Quarl.Tests.Layout.Fixture.Low;

namespace Quarl.Tests.Layout.Fixture.High;

// The upper folder of the checker's fixture: what the lower one names, in every way a type can.

internal class HighBase;

internal interface IHigh;

internal sealed class HighThing
{
    internal static int Counter = 1;
    internal static int Answer() => 42;
}

internal sealed class HighException : Exception;

[AttributeUsage(AttributeTargets.All)]
internal sealed class HighMarkAttribute : Attribute;

// Naming the folder below is allowed.
internal sealed class HighNamesLow
{
    internal CleanLow? Low = null;
    internal static int Use() => CleanLow.Plain();
}
