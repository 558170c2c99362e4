/*
 * Keeps a link as two plain ids together with what resolving them produced: a link type and weak
 * references to the target section and the external script. Those results have to be written
 * first, because every type test except IsUndefined, and IsValid too, logs an error and answers
 * false while the type is Undefined. The link does not keep its targets alive, so one that was set
 * earlier can read as null later.
 */
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>Names a section, possibly in another script; its type and targets are found by link resolution.</summary>
public sealed class ZNAScriptLink : ICloneable
{
    public enum LinkType
    {
        Undefined = 0,
        Natural = 1,
        EmbeddedBranchHead = 2,
        ExternalBranchHead = 3,
        Jump = 4,
        ExternalJump = 5,
    }

    public int scriptID = -1;
    public int sectionID = -1;
    public LinkType linkType = LinkType.Undefined;

    private WeakReference<ZNAScript>? m_externalScriptWRef;
    private WeakReference<ZNAScriptSection>? m_targetSectionWRef;

    public ZNAScript? ExternalScript
    {
        get => WeakRefs.Get(m_externalScriptWRef);
        set => WeakRefs.Set(ref m_externalScriptWRef, value);
    }

    public ZNAScriptSection? TargetSection
    {
        get => WeakRefs.Get(m_targetSectionWRef);
        set => WeakRefs.Set(ref m_targetSectionWRef, value);
    }

    public bool CheckTypeUpdated()
    {
        if (linkType != LinkType.Undefined) return true;
        ZNLUtil.ZNLLogError(this, "Link type is not updated yet!");
        return false;
    }

    public bool IsUndefined => linkType == LinkType.Undefined;
    public bool IsNatural => CheckTypeUpdated() && linkType == LinkType.Natural;
    /// <summary>
    /// The "or" joins two patterns, not two conditions, so CheckTypeUpdated guards both kinds.
    /// </summary>
    public bool IsJump => CheckTypeUpdated() && linkType is LinkType.Jump or LinkType.ExternalJump;
    public bool IsBranch => CheckTypeUpdated() && linkType is LinkType.EmbeddedBranchHead or LinkType.ExternalBranchHead;
    public bool IsExternal => CheckTypeUpdated() && linkType is LinkType.ExternalBranchHead or LinkType.ExternalJump;

    public bool IsValid
    {
        get
        {
            if (!CheckTypeUpdated()) return false;
            if (TargetSection is null)
            {
                ZNLUtil.ZNLLogError(this, "Missing target section. Try updating link first");
                return false;
            }
            // Only the two external kinds need a script; a Jump with a live target is valid while
            // ExternalScript is null.
            if (linkType is LinkType.ExternalBranchHead or LinkType.ExternalJump && ExternalScript is null)
            {
                ZNLUtil.ZNLLogError(this, "Missing external script. Try updating link first");
                return false;
            }
            return true;
        }
    }

    public override string ToString()
    {
        // An id of -1 is left out: script 12 with section 3 gives "[12]3", script 12 alone "[12]",
        // and neither gives empty text.
        var head = scriptID != -1 ? "[" + scriptID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]" : string.Empty;
        return sectionID != -1 ? head + sectionID.ToString(System.Globalization.CultureInfo.InvariantCulture) : head;
    }

    /// <summary>
    /// Copies the ids only; the clone starts Undefined, without targets, and has to be resolved
    /// itself.
    /// </summary>
    public ZNAScriptLink Clone() => new() { scriptID = scriptID, sectionID = sectionID };
    object ICloneable.Clone() => Clone();
}
