namespace Vuvuzod.Scenario.Skins;

/// <summary>A full-screen overlay of speed lines; its animator plays the lines.</summary>
public class ZNAUIOverlaySpeedLines : ZNAUIPlayAnimatorBehaviourCompact
{
}
