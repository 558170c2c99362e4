using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// The working set of one play: the root script and every script it links to, with their links
/// resolved, the route of sections handed out, and the play's cached assets.
/// </summary>
public sealed partial class ZNAScriptAnalyzer
{
    public delegate ZNAScript? RequestScriptDelegate(int scriptID);

    private const string LogTag = nameof(ZNAScriptAnalyzer);

    public int rootScriptID = -1;
    private RequestScriptDelegate? m_scriptRequester;
    private ZNAScript[]? m_scripts;
    private readonly Dictionary<int, ZNAScript> m_scriptsById = new();
    private readonly List<ZNAScriptSection> m_route = new();
    private ZNAScriptSection[]? m_allRootScriptSectionsCache;

    // The database's parsed scripts are shared by every analyzer that plays them. Each analyzer claims the
    // scripts of its play when it validates them, and a script is cleaned only when its last claim goes:
    // cleaning drops the host references that another play is still walking through.
    // The count sits on the script, so a play dropped without cleaning keeps no script alive through its
    // claims (a weakly keyed table did the same with a dependent handle per script and validation,
    // which every collection walks).
    private static readonly object s_claimsLock = new();
    private readonly HashSet<ZNAScript> m_claimedScripts = new(ReferenceEqualityComparer.Instance);

    public ZNAScriptAnalyzer(int rootScriptID, RequestScriptDelegate? scriptRequester)
    {
        this.rootScriptID = rootScriptID;
        m_scriptRequester = scriptRequester ?? DefaultScriptRequester;
    }

    /// <summary>The play's scripts: the root first, then its dependencies in the order they were gathered.</summary>
    public IReadOnlyList<ZNAScript> Scripts => m_scripts ?? Array.Empty<ZNAScript>();

    public ZNAScript? RootScript
    {
        get => m_scripts is { Length: > 0 } ? m_scripts[0] : null;
        set
        {
            if (!ReferenceEquals(value, RootScript))
            {
                Cleanup();
                m_scripts = null;
            }
            if (value is not null) m_scripts = [value];
        }
    }

    public static ZNAScript? DefaultScriptRequester(int scriptID)
    {
        ZNLUtil.LogError(LogTag, "DefaultScriptRequester can only be used in edit mode");
        return null;
    }

    public void Analyze(ZNAScript? rootScript)
    {
        if (rootScript is not null) RootScript = rootScript;
        else if (rootScriptID == -1)
        {
            ZNLUtil.LogError(LogTag, "Root script id is not set yet!");
            return;
        }
        else
        {
            var found = m_scriptRequester?.Invoke(rootScriptID);
            if (found is not null) m_scripts = [found];
            else
            {
                ZNLUtil.LogErrorFormat(LogTag, "Failed to request root script with id {0}", rootScriptID);
                m_scripts = null;
            }
        }
        Validate();
    }

    public void Validate()
    {
        m_allRootScriptSectionsCache = null;
        m_route.Clear();
        var list = ListPool<ZNAScript>.Get();
        try
        {
            var root = RootScript;
            if (root is not null)
            {
                list.Add(root);
                CollectDependentScripts(root, list);
            }
            m_scripts = list.ToArray();
        }
        finally
        {
            ListPool<ZNAScript>.Release(list);
        }
        // A script another play holds is validated and linked already (to the same scripts: links only
        // reach scripts gathered through linkedScriptIDs). Doing it again would unbind the direct-link
        // menu that play may be showing and replace the menu it walks through.
        var heldElsewhere = ClaimScripts();
        m_scriptsById.Clear();
        foreach (var s in m_scripts) m_scriptsById.TryAdd(s.id, s);
        foreach (var s in m_scripts)
            if (!heldElsewhere.Contains(s)) s.Validate(null);
        foreach (var s in m_scripts)
            if (!heldElsewhere.Contains(s)) UpdateScriptLink(s, GetLoadedScriptByID);
        foreach (var s in m_scripts)
            if (!heldElsewhere.Contains(s)) ConvertDirectLinksToBranches(s);
        if (RootScript is { } r) m_allRootScriptSectionsCache = r.GetAllSections();
        RebuildAssetFastCache();
    }

    public void CollectDependentScripts(ZNAScript? script, List<ZNAScript>? list)
    {
        if (list is null || script?.linkedScriptIDs is null) return;
        var gathered = new HashSet<int>();
        foreach (var s in list) gathered.Add(s.id);
        // Depth first, with a stack of its own: a long chain of linked scripts must not exhaust the thread's stack.
        var stack = new Stack<(ZNAScript Script, int Next)>();
        stack.Push((script, 0));
        while (stack.Count > 0)
        {
            var (current, at) = stack.Pop();
            var ids = current.linkedScriptIDs;
            if (ids is null || at >= ids.Length) continue;
            stack.Push((current, at + 1));
            var id = ids[at];
            if (gathered.Contains(id)) continue;
            var found = m_scriptRequester?.Invoke(id);
            if (found is null)
            {
                ZNLUtil.LogErrorFormat(LogTag, "Failed to request dependent script with id {0}", id);
                continue;
            }
            list.Add(found);
            gathered.Add(found.id);
            gathered.Add(id);
            stack.Push((found, 0));
        }
    }

    public ZNAScriptSection[]? AllRootScriptSections()
    {
        if (RootScript is null)
        {
            m_allRootScriptSectionsCache = null;
            return null;
        }
        return m_allRootScriptSectionsCache;
    }

    public void Cleanup()
    {
        m_route.Clear();
        m_allRootScriptSectionsCache = null;
        CleanupAssetFastCache();
        foreach (var s in ReleaseScripts()) s.Cleanup();
        m_scripts = null;
        m_scriptsById.Clear();
    }

    /// <summary>Number of analyzers whose play currently holds the script.</summary>
    public static int ScriptClaimCount(ZNAScript? script)
    {
        if (script is null) return 0;
        lock (s_claimsLock) return script.AnalyzerClaims;
    }

    // Claims the scripts of the play and answers those that other plays hold too; scripts that left the
    // play lose this analyzer's claim (uncleaned, as a re-validation never cleaned them).
    private HashSet<ZNAScript> ClaimScripts()
    {
        var previous = m_claimedScripts.ToArray();
        var heldBefore = new HashSet<ZNAScript>(previous, ReferenceEqualityComparer.Instance);
        var heldElsewhere = new HashSet<ZNAScript>(ReferenceEqualityComparer.Instance);
        m_claimedScripts.Clear();
        lock (s_claimsLock)
        {
            if (m_scripts is not null)
                foreach (var s in m_scripts)
                {
                    if (!m_claimedScripts.Add(s)) continue;
                    if (s.AnalyzerClaims - (heldBefore.Contains(s) ? 1 : 0) > 0) heldElsewhere.Add(s);
                    s.AnalyzerClaims++;
                }
            foreach (var s in previous) Unclaim(s);
        }
        return heldElsewhere;
    }

    // Gives up this analyzer's claims and answers the scripts nobody holds any more: those whose last
    // claim this was, and scripts of the play never claimed by anyone.
    private List<ZNAScript> ReleaseScripts()
    {
        var unheld = new List<ZNAScript>();
        var seen = new HashSet<ZNAScript>(ReferenceEqualityComparer.Instance);
        lock (s_claimsLock)
        {
            foreach (var s in m_claimedScripts)
                if (Unclaim(s) && seen.Add(s)) unheld.Add(s);
            if (m_scripts is not null)
                foreach (var s in m_scripts)
                    if (!m_claimedScripts.Contains(s) && s.AnalyzerClaims == 0 && seen.Add(s)) unheld.Add(s);
            m_claimedScripts.Clear();
        }
        return unheld;
    }

    // Drops one claim; true when it was the last.
    private static bool Unclaim(ZNAScript s)
    {
        if (s.AnalyzerClaims <= 1)
        {
            s.AnalyzerClaims = 0;
            return true;
        }
        s.AnalyzerClaims--;
        return false;
    }

    // A look at a play that is dropped without cleaning its scripts (another play may be using them).
    internal void ForgetScripts()
    {
        lock (s_claimsLock)
        {
            foreach (var s in m_claimedScripts) Unclaim(s);
            m_claimedScripts.Clear();
        }
    }

    public void Dispose()
    {
        Cleanup();
        m_scriptRequester = null;
        m_variantABPathsRequseter = null;
        m_variantABPathSelector = null;
    }
}
