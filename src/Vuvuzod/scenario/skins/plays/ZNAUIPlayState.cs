namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// Where a UI element is in its enter/exit play. The value names are also the names of the animator
/// states that animator-driven plays ask for.
/// </summary>
public enum ZNAUIPlayState
{
    Idle = 0,
    Enter = 1,
    Entered = 2,
    Exit = 3,
}
