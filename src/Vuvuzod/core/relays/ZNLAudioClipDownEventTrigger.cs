using Quarl;

namespace Vuvuzod.Core;

/// <summary>A pointer-down relay that carries a sound for Lua to play; it never plays it itself.</summary>
public sealed class ZNLAudioClipDownEventTrigger : ZNLPointerDownEventTrigger
{
    public AudioClip? audioClip;
}
