using Quarl;

namespace Vuvuzod.Scenario.Skins;

/// <summary>A named play component, so that a style configuration can switch it on and off by name.</summary>
[Serializable]
public sealed class ZNAUIPlayPair
{
    public string? name;
    public ZNAUIPlayBaseBehaviour? play;

    /// <summary>Activates or deactivates the play's object; switching off also drops its pending end callbacks.</summary>
    public bool PlayEnabled
    {
        set
        {
            if (!EngineObject.IsAlive(play)) return;
            play!.SceneObject.SetActive(value);
            if (!value) play.ClearPlayCallbacks();
        }
    }
}
