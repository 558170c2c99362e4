using Quarl;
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
    private HashSet<ZNAScript> m_claimedScripts = new(ReferenceEqualityComparer.Instance);
    private HashSet<ZNAScript> m_previousClaims = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ZNAScript> m_heldElsewhere = new(ReferenceEqualityComparer.Instance);
    // The scripts array whose every script this analyzer claimed.
    private ZNAScript[]? m_claimsCover;
    // Held weakly: after a cleanup the play's scripts are dropped, and only a caller that kept the array keeps them.
    private readonly WeakReference<ZNAScript[]?> m_lastScripts = new(null);
    private RequestScriptDelegate? m_loadedScriptRequester;
    private readonly DeferredLog m_deferredLog = new();
    private readonly ZNAScript?[] m_cleanBatch = new ZNAScript?[64];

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
        // A script another play holds is validated and linked already (to the same scripts: links only
        // reach scripts gathered through linkedScriptIDs). Doing it again would unbind the direct-link
        // menu that play may be showing and replace the menu it walks through. Each script is claimed,
        // and entered in the table by id, as it is gathered, while it is in the cache.
        m_claimsCover = null;
        BeginClaims();
        var list = ListPool<ZNAScript>.Get();
        try
        {
            var root = RootScript;
            if (root is not null)
            {
                list.Add(root);
                Claim(root);
                CollectDependentScripts(root, list, true);
            }
            m_scripts = ScriptsArray(list);
            m_claimsCover = m_scripts;
        }
        finally
        {
            ListPool<ZNAScript>.Release(list);
            EndClaims();
        }
        var scripts = m_scripts;
        var heldElsewhere = m_heldElsewhere;
        // What a validation reports comes in three parts: the scripts' validation, then their links, then
        // their direct-link menus. Linking a script needs only its own validation and the other scripts'
        // sections, and its menu only its own links, so each script is validated, linked, given its menu
        // and listed for its assets while its sections are still in the cache (one walk over every
        // script per step pulled ten thousand scripts through memory several times). The link and menu
        // lines are held back meanwhile and written after the validation's, in the order of the steps.
        CleanupAssetFastCache();
        var requester = m_loadedScriptRequester ??= GetLoadedScriptByID;
        var deferred = m_deferredLog;
        deferred.Begin();
        try
        {
            using (ZNLUtil.PushScopedLogSink(deferred))
            {
                for (var i = 0; i < scripts.Length; i++)
                {
                    PlayReadAhead.Visit(scripts, i);
                    var s = scripts[i];
                    if (heldElsewhere.Count == 0 || !heldElsewhere.Contains(s))
                    {
                        deferred.Step = DeferredLog.Validation;
                        s.Validate(null);
                        PlayReadAhead.VisitLinks(scripts, i);
                        deferred.Step = DeferredLog.Links;
                        UpdateScriptLink(s, requester);
                        PlayReadAhead.VisitMenu(scripts, i);
                        deferred.Step = DeferredLog.Menus;
                        ConvertDirectLinksToBranches(s);
                    }
                    AddToAssetFastCache(s);
                }
            }
        }
        finally
        {
            deferred.End();
        }
        heldElsewhere.Clear();
        if (RootScript is { } r) m_allRootScriptSectionsCache = r.GetAllSections();
    }

    // The array of the last validation when it holds the same scripts (a caller that kept it sees what
    // it saw): validating the same play again makes no new array.
    private ZNAScript[] ScriptsArray(List<ZNAScript> list)
    {
        m_lastScripts.TryGetTarget(out var last);
        if (last is not null && last.Length == list.Count)
        {
            var same = true;
            for (var i = 0; i < last.Length && same; i++) same = ReferenceEquals(last[i], list[i]);
            if (same) return last;
        }
        var made = list.ToArray();
        m_lastScripts.SetTarget(made);
        return made;
    }

    public void CollectDependentScripts(ZNAScript? script, List<ZNAScript>? list) => CollectDependentScripts(script, list, false);

    private void CollectDependentScripts(ZNAScript? script, List<ZNAScript>? list, bool claim)
    {
        if (list is null || script?.linkedScriptIDs is null) return;
        // Taken out of their slots while in use: a requester that gathers another play on this thread makes its own.
        // The last gathering of the play, when there was one, is what this one will most likely find, in that order.
        m_lastScripts.TryGetTarget(out var last);
        var gathered = t_gatheredIds ?? new HashSet<int>();
        var stack = t_gatherStack ?? new Stack<(ZNAScript Script, int Next)>();
        t_gatheredIds = null;
        t_gatherStack = null;
        try
        {
            foreach (var s in list) gathered.Add(s.id);
            // Depth first, with a stack of its own: a long chain of linked scripts must not exhaust the thread's stack.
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
                if (last is not null) PlayReadAhead.Gather(last, list.Count);
                if (claim) Claim(found);
                gathered.Add(found.id);
                gathered.Add(id);
                stack.Push((found, 0));
            }
        }
        finally
        {
            gathered.Clear();
            stack.Clear();
            t_gatheredIds = gathered;
            t_gatherStack = stack;
        }
    }

    [ThreadStatic] private static HashSet<int>? t_gatheredIds;
    [ThreadStatic] private static Stack<(ZNAScript Script, int Next)>? t_gatherStack;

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
        ReleaseAndCleanScripts();
        m_heldElsewhere.Clear();
        m_scripts = null;
        m_scriptsById.Clear();
    }

    /// <summary>Number of analyzers whose play currently holds the script.</summary>
    public static int ScriptClaimCount(ZNAScript? script)
    {
        if (script is null) return 0;
        lock (s_claimsLock) return script.AnalyzerClaims;
    }

    // A validation claims the scripts of its play one by one as it gathers them and notes in
    // m_heldElsewhere those that other plays hold too; scripts that left the play lose this analyzer's
    // claim at the end (uncleaned, as a re-validation never cleaned them). The two claim sets trade
    // places, so a validation makes no new table.
    private void BeginClaims()
    {
        var current = m_previousClaims;
        m_previousClaims = m_claimedScripts;
        m_claimedScripts = current;
        current.Clear();
        m_heldElsewhere.Clear();
        m_scriptsById.Clear();
    }

    private void Claim(ZNAScript s)
    {
        if (!m_claimedScripts.Add(s)) return;
        m_scriptsById.TryAdd(s.id, s);
        lock (s_claimsLock)
        {
            if (m_previousClaims.Count > 0 && m_previousClaims.Remove(s))
            {
                // Still held by this play: its claim carries over.
                if (s.AnalyzerClaims > 1) m_heldElsewhere.Add(s);
                return;
            }
            if (s.AnalyzerClaims > 0) m_heldElsewhere.Add(s);
            s.AnalyzerClaims++;
        }
    }

    private void EndClaims()
    {
        var previous = m_previousClaims;
        if (previous.Count == 0) return;
        lock (s_claimsLock)
            foreach (var s in previous) Unclaim(s);
        previous.Clear();
    }

    // Gives up this analyzer's claims and cleans the scripts nobody holds any more, each as its claim
    // goes: those whose last claim this was, then scripts of the play never claimed by anyone.
    private void ReleaseAndCleanScripts()
    {
        var claimed = m_claimedScripts;
        var scripts = m_scripts;
        // Every script of a play whose gathering completed is claimed; other plays are looked through.
        var unclaimedToo = scripts is not null && !(ReferenceEquals(scripts, m_claimsCover) && claimed.Count == scripts.Length);
        var seen = m_previousClaims;
        seen.Clear();
        var e = claimed.GetEnumerator();
        // A play whose gathering completed claimed its scripts in their order.
        var ahead = unclaimedToo ? null : scripts;
        var at = 0;
        try
        {
            // The claims go a batch at a time under one lock: taking it for each script fenced off the
            // loads of the scripts ahead, so each script's load waited for the one before.
            var batch = m_cleanBatch;
            var more = true;
            while (more)
            {
                var count = 0;
                lock (s_claimsLock)
                {
                    while (count < batch.Length && (more = e.MoveNext()))
                    {
                        if (ahead is not null) PlayReadAhead.Cleanup(ahead, at);
                        if (Unclaim(e.Current)) batch[count++] = e.Current;
                        at++;
                    }
                }
                for (var k = 0; k < count; k++)
                {
                    var s = batch[k]!;
                    batch[k] = null;
                    if (unclaimedToo) seen.Add(s);
                    s.Cleanup();
                }
            }
            if (unclaimedToo)
                foreach (var s in scripts!)
                {
                    bool unheld;
                    lock (s_claimsLock) unheld = !claimed.Contains(s) && s.AnalyzerClaims == 0;
                    if (unheld && seen.Add(s)) s.Cleanup();
                }
        }
        finally
        {
            // A cleanup that throws leaves the scripts after it uncleaned, but gives up their claims all the same.
            lock (s_claimsLock)
                while (e.MoveNext()) Unclaim(e.Current);
            // A batch a cleanup threw in keeps none of its scripts alive.
            Array.Clear(m_cleanBatch);
            claimed.Clear();
            seen.Clear();
            m_claimsCover = null;
        }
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
        m_claimsCover = null;
    }

    public void Dispose()
    {
        Cleanup();
        m_scriptRequester = null;
        m_variantABPathsRequseter = null;
        m_variantABPathSelector = null;
    }

    // Writes the validation's lines on at once and keeps those of the links and the menus, each in
    // order, until the validation ends; then writes them on in that order. Lines from other flows never
    // reach it (the sink is scoped to the validating flow).
    private sealed class DeferredLog : ILogSink
    {
        public const int Validation = 0, Links = 1, Menus = 2;

        private readonly List<(LogLevel Level, string Line)> m_links = new();
        private readonly List<(LogLevel Level, string Line)> m_menus = new();
        private ILogSink? m_target;
        private int m_depth;

        public int Step;

        public void Begin()
        {
            // A requester that validates another play on this flow nests in this one; its lines take
            // their place among the step that asked.
            if (m_depth++ > 0) return;
            m_target = TaggedLog.CurrentSink;
            Step = Validation;
        }

        public void End()
        {
            if (--m_depth > 0) return;
            var target = m_target!;
            m_target = null;
            foreach (var (level, line) in m_links) target.Write(level, line);
            foreach (var (level, line) in m_menus) target.Write(level, line);
            m_links.Clear();
            m_menus.Clear();
        }

        public void Write(LogLevel level, string line)
        {
            // A task started during the validation keeps writing here after it ended.
            if (m_target is null)
            {
                ZNLUtil.LogSink.Write(level, line);
                return;
            }
            switch (Step)
            {
                case Links: lock (m_links) m_links.Add((level, line)); break;
                case Menus: lock (m_menus) m_menus.Add((level, line)); break;
                default: m_target.Write(level, line); break;
            }
        }
    }
}
