/*
 * Keeps what carries on from section to section: location, background and music. Update merges a
 * section into these values, while Prepare clears the transition and overlay values, which belong
 * to one section only. Copy and RestoreFrom let the player take back a merge when a section start
 * is refused.
 */
using Quarl;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNACorePlayer
{
    /// <summary>The values a section takes over from the sections before it, and its own transition and overlays.</summary>
    public sealed class SectionInheritance
    {
        public int locationID;
        public string? locationName;
        public EngineObject? prefabBg;
        public string? prefabBackgroundABPath;
        public EngineObject? simpleBg;
        public string? simpleBackgroundABPath;
        public bool hideBackground;
        public EngineObject? bgmClip;
        public string? bgmClipABPath;
        public float bgmVolume;
        public bool muteBgm;
        public string? transition;
        public float transitionSpeed;
        public string? overlay;
        public string? deferredOverlay;

        public void Cleanup()
        {
            locationID = 0;
            locationName = null;
            prefabBg = null;
            prefabBackgroundABPath = null;
            simpleBg = null;
            simpleBackgroundABPath = null;
            hideBackground = false;
            bgmClip = null;
            bgmClipABPath = null;
            // -1 stands for a volume that was not given, the same mark Update tests for on a
            // section.
            bgmVolume = -1f;
            muteBgm = false;
            Prepare();
        }

        public void Prepare()
        {
            transition = null;
            transitionSpeed = 1f;
            overlay = null;
            deferredOverlay = null;
        }

        public void Update(ZNAScriptSection? section)
        {
            if (section is null) return;
            // Location values are replaced only when the section brings its own, so 0 or an empty
            // name keeps the earlier one.
            if (section.locationID != 0) locationID = section.locationID;
            if (!string.IsNullOrEmpty(section.locationName)) locationName = section.locationName;
            // Unlike the clip, muting is not inherited: it follows the current section, and the
            // clip kept underneath is there again once a later section does not mute.
            muteBgm = section.muteBgm;
            // A new clip brings its volume along, even when that is -1. Without a clip, a volume
            // of 0.5 changes only the volume of the inherited music, and -1 leaves it as it was.
            if (!string.IsNullOrEmpty(section.BgmClipABPath))
            {
                bgmClipABPath = section.BgmClipABPath;
                bgmClip = section.BgmClip;
                bgmVolume = section.BgmVolume;
            }
            else if (section.BgmVolume != -1f) bgmVolume = section.BgmVolume;
            hideBackground = section.hideBackground;
            // Setting one kind of background clears the other, so at most one is inherited. If a
            // section names both, the simple image wins; if it names neither, the earlier one
            // stays.
            if (!string.IsNullOrEmpty(section.backgroundABPath))
            {
                simpleBackgroundABPath = section.backgroundABPath;
                simpleBg = section.SectionSimpleBg;
                prefabBackgroundABPath = null;
                prefabBg = null;
            }
            else if (!string.IsNullOrEmpty(section.prefabBackgroundABPath))
            {
                prefabBackgroundABPath = section.prefabBackgroundABPath;
                prefabBg = section.SectionPrefabBg;
                simpleBackgroundABPath = null;
                simpleBg = null;
            }
            transition = section.transition;
            transitionSpeed = section.transitionSpeed;
            overlay = section.overlay;
            deferredOverlay = section.deferredOverlay;
        }

        public string? GetSkinFieldValue(string? fieldName) => fieldName switch
        {
            "transition" => transition,
            "overlay" => overlay,
            "deferredOverlay" => deferredOverlay,
            _ => null,
        };

        /// <summary>
        /// Only the transition has a speed of its own; other fields play at the neutral 1.
        /// </summary>
        public float GetSkinFieldEnterSpeed(string? fieldName) => fieldName == "transition" ? transitionSpeed : 1f;

        public float GetSkinFieldExitSpeed(string? fieldName) => fieldName == "transition" ? transitionSpeed : 1f;

        /// <summary>
        /// A shallow copy is enough: later updates assign whole fields and do not change the
        /// objects behind them. The engine objects are shared, not duplicated.
        /// </summary>
        internal SectionInheritance Copy() => (SectionInheritance)MemberwiseClone();

        /// <summary>
        /// Writes into the existing instance, so code that holds it sees the restored values. Copy
        /// picks up a new field by itself, but here it must be added by hand, or a refused section
        /// would leave it behind.
        /// </summary>
        internal void RestoreFrom(SectionInheritance saved)
        {
            locationID = saved.locationID;
            locationName = saved.locationName;
            prefabBg = saved.prefabBg;
            prefabBackgroundABPath = saved.prefabBackgroundABPath;
            simpleBg = saved.simpleBg;
            simpleBackgroundABPath = saved.simpleBackgroundABPath;
            hideBackground = saved.hideBackground;
            bgmClip = saved.bgmClip;
            bgmClipABPath = saved.bgmClipABPath;
            bgmVolume = saved.bgmVolume;
            muteBgm = saved.muteBgm;
            transition = saved.transition;
            transitionSpeed = saved.transitionSpeed;
            overlay = saved.overlay;
            deferredOverlay = saved.deferredOverlay;
        }
    }
}
