using System.Globalization;
using System.Runtime.CompilerServices;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScript
{
    public ZNAScriptSection? GetSectionByID(int sectionId)
    {
        // Embedded scripts nest as deep as the reader reads; a walk deeper than this thread's stack
        // allows stops with an exception instead of ending the process.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (sections is null) return null;
        foreach (var s in sections)
        {
            if (s is null) continue;
            if (s.id == sectionId) return s;
            if (s.GetEmbeddedSectionByID(sectionId) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Adds every section, each followed by the sections of its embedded scripts, depth first, to a set
    /// compared by reference (made when null).
    /// </summary>
    public void CollectSectionsTo(ref ISet<ZNAScriptSection>? sectionSet)
    {
        sectionSet ??= new HashSet<ZNAScriptSection>(ReferenceEqualityComparer.Instance);
        CollectSectionsTo(sectionSet, null);
    }

    internal void CollectSectionsTo(ISet<ZNAScriptSection> sectionSet, List<ZNAScriptSection>? order)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (sections is null) return;
        foreach (var s in sections)
        {
            if (s is null) continue;
            if (sectionSet.Add(s)) order?.Add(s);
            s.CollectEmbeddedSectionsTo(sectionSet, order);
        }
    }

    public ZNAScriptSection[] GetAllSections()
    {
        var set = new HashSet<ZNAScriptSection>(ReferenceEqualityComparer.Instance);
        var order = new List<ZNAScriptSection>();
        CollectSectionsTo(set, order);
        return order.ToArray();
    }

    public ZNAScriptSection? GetSectionByPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('-', '/');
        var indices = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                ZNLUtil.LogErrorFormat(LogTag, "Can not parse {0} into int", parts[i]);
                return null;
            }
            indices[i] = n - 1;
        }
        return GetSectionByIndices(indices, 0);
    }

    /// <summary>
    /// Follows a chain of 0-based indices (section, branch, section, ...). A negative or out-of-range
    /// number anywhere in the chain ends the walk with null instead of indexing.
    /// </summary>
    public ZNAScriptSection? GetSectionByIndices(int[]? indices, int startIndex)
    {
        if (indices is null) return null;
        var script = this;
        var at = startIndex;
        for (var guard = 0; guard < 4096; guard++)
        {
            if (at < 0 || at >= indices.Length) return null;
            var section = script.GetTopLevelSection(indices[at]);
            if (section is null) return null;
            if (at == indices.Length - 1) return section;
            var branchNumber = indices[at + 1];
            var branches = section.branchRoot?.branches;
            if (section.type != ZNAScriptSection.SecType.Branches || branches is null
                || branchNumber < 0 || branchNumber >= branches.Length)
                return null;
            var next = branches[branchNumber]?.BranchScript;
            if (next is null) return null;
            script = next;
            at += 2;
        }
        return null;
    }
}

public sealed partial class ZNAScript
{
    // The head and external-jump lookups: a position outside the sections is simply no section.
    internal ZNAScriptSection? GetTopLevelSectionOrNull(int position) =>
        sections is null || position < 0 || position >= sections.Length ? null : sections[position];
}
