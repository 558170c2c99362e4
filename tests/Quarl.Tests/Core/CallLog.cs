/*
 * Collects lifecycle calls in one static list, so that tests can compare the order of calls across
 * objects as a single string. Probe and QuietProbe write to it from their overrides; test classes
 * that read it clear it in their constructors, because entries outlive a test.
 */
namespace Quarl.Tests.Core;

/// <summary>Records lifecycle calls as "object.Method" in the order they happen.</summary>
public static class CallLog
{
    public static readonly List<string> Entries = new();
    public static void Add(string entry) => Entries.Add(entry);
    public static void Clear() => Entries.Clear();
    /// <summary>
    /// Entries are joined by spaces, which is why expected strings in the tests are written as one
    /// line.
    /// </summary>
    public static string Joined => string.Join(" ", Entries);
}

/// <summary>Logs every lifecycle call it gets.</summary>
public class Probe : Component
{
    /// <summary>
    /// Run after the call has been logged, so whatever a hook causes shows up behind it.
    /// </summary>
    public Action<Probe>? OnAwakeDo, OnStartDo, OnUpdateDo, OnEnableDo;

    /// <summary>
    /// Read at each call, so a clone logs under its own name.
    /// </summary>
    private string Id => Name;
    protected override void Awake() { CallLog.Add($"{Id}.Awake"); OnAwakeDo?.Invoke(this); }
    protected override void OnEnable() { CallLog.Add($"{Id}.OnEnable"); OnEnableDo?.Invoke(this); }
    protected override void Start() { CallLog.Add($"{Id}.Start"); OnStartDo?.Invoke(this); }
    protected override void Update() { CallLog.Add($"{Id}.Update"); OnUpdateDo?.Invoke(this); }
    protected override void LateUpdate() => CallLog.Add($"{Id}.LateUpdate");
    protected override void OnDisable() => CallLog.Add($"{Id}.OnDisable");
    protected override void OnDestroy() => CallLog.Add($"{Id}.OnDestroy");
}

/// <summary>Logs only the calls that bracket its life (no per-frame methods).</summary>
public class QuietProbe : Component
{
    protected override void Awake() => CallLog.Add($"{Name}.Awake");
    protected override void OnEnable() => CallLog.Add($"{Name}.OnEnable");
    protected override void OnDisable() => CallLog.Add($"{Name}.OnDisable");
    protected override void OnDestroy() => CallLog.Add($"{Name}.OnDestroy");
}
