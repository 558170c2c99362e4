namespace Vuvuzod.Scenario.Presentation;

/// <summary>The states of a section action; the names are also the animator states of animator-driven actions.</summary>
public enum ZNAActionState
{
    Default = 0,
    Playing = 1,
    Ended = 2,
}
