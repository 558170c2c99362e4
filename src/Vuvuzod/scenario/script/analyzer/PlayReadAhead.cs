using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// Asks the processor to start loading the objects of the scripts a walk over a play reaches next.
/// A play of thousands of scripts is larger than the caches, and a walk reaches each script's objects
/// one behind the other (the script, its sections array, the sections, their links), each load waiting
/// for the one before it. Asking a few scripts ahead, one level further each script, lets those loads
/// overlap with the work on the scripts before. Only a hint: nothing read changes, a hint for an object
/// the collector has moved since costs only the hint, and without the instruction it does nothing.
/// </summary>
internal static class PlayReadAhead
{
    private const int LineSize = 64;
    // A section of the stored format spans about seven lines.
    private const int SectionLines = 8;
    // The sections of a script asked for at once; the hardware's own read-ahead follows a longer script.
    private const int SectionsAhead = 8;

    // The hints of one visit are spread over its three steps: a script's worth at once fills the
    // processor's queue of loads in flight, and the hints beyond it are lost.

    /// <summary>Before the visit (validation, links, menu) of <c>scripts[i]</c>.</summary>
    public static void Visit(ZNAScript[] scripts, int i)
    {
        if (!Sse.IsSupported) return;
        var n = scripts.Length;
        if (i + 4 < n) Lines(scripts[i + 4], 4);
        if (i + 2 < n) Sections(scripts[i + 2], 0, 3);
    }

    /// <summary>Before the links of <c>scripts[i]</c> are resolved.</summary>
    public static void VisitLinks(ZNAScript[] scripts, int i)
    {
        if (!Sse.IsSupported) return;
        var n = scripts.Length;
        if (i + 2 < n) Sections(scripts[i + 2], 3, SectionsAhead);
    }

    /// <summary>Before the direct-link menu of <c>scripts[i]</c> is built.</summary>
    public static void VisitMenu(ZNAScript[] scripts, int i)
    {
        if (!Sse.IsSupported) return;
        var n = scripts.Length;
        if (i + 1 < n) SectionParts(scripts[i + 1]);
        if (i + 3 < n) Arrays(scripts[i + 3]);
    }

    /// <summary>Before the cleanup of <c>scripts[i]</c>.</summary>
    public static void Cleanup(ZNAScript[] scripts, int i)
    {
        if (!Sse.IsSupported) return;
        var n = scripts.Length;
        // The cleanup of a script whose sections it leaves unread is short and reads only the
        // script's own lines, so those are asked for far ahead; the sections of the others nearer.
        if (i + 16 < n) Lines(scripts[i + 16], 3);
        if (i + 2 < n && scripts[i + 2] is { SectionsUnchanged: false } s2) Lines(s2.sections, 2);
        if (i + 1 < n && scripts[i + 1] is { SectionsUnchanged: false } s1) Sections(s1);
    }

    /// <summary>While the <paramref name="k"/>-th script of a play is gathered, given the play's last gathering.</summary>
    public static void Gather(ZNAScript[] last, int k)
    {
        if (!Sse.IsSupported) return;
        // A gathering step is short: the script is asked for well ahead, and its array of linked ids
        // once the script itself has had time to arrive.
        var n = last.Length;
        if (k + 8 < n) Lines(last[k + 8], 4);
        if (k + 4 < n) Lines(last[k + 4].linkedScriptIDs, 1);
    }

    private static void Arrays(ZNAScript s)
    {
        Lines(s.sections, 2);
        Lines(s.directLinks, 1);
        Lines(s.DirectLinkBranchRoot ?? s.SpareDirectLinkMenu, 1);
    }

    private static void Sections(ZNAScript s) => Sections(s, 0, SectionsAhead);

    // Sections from..to of the script, and with the part that reaches the last its links and menu choices.
    private static void Sections(ZNAScript s, int from, int to)
    {
        if (s.sections is { } sections)
            for (var k = from; k < sections.Length && k < to; k++) Lines(sections[k], SectionLines);
        if (to < SectionsAhead) return;
        if (s.directLinks is { } links)
            foreach (var link in links) Lines(link, 1);
        Lines((s.DirectLinkBranchRoot ?? s.SpareDirectLinkMenu)?.branches, 1);
    }

    private static void SectionParts(ZNAScript s)
    {
        if (s.sections is { } sections)
            for (var k = 0; k < sections.Length && k < SectionsAhead; k++) Lines(sections[k]?.next, 1);
        if ((s.DirectLinkBranchRoot ?? s.SpareDirectLinkMenu)?.branches is { Length: > 0 } branches && branches[0] is { } b)
        {
            Lines(b, 2);
            Lines(b.branchLink, 1);
            Lines(b.branchContent, 1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Lines(object? o, int lines)
    {
        if (o is null) return;
        // From the object's header on.
        var at = (byte*)Unsafe.As<object, nint>(ref o) - sizeof(nint);
        for (var k = 0; k < lines; k++) Sse.Prefetch0(at + k * LineSize);
    }
}
