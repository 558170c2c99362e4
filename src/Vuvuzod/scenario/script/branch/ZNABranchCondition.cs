namespace Vuvuzod.Scenario.Script;

/// <summary>A condition name and whether it holds, as Lua answered.</summary>
public sealed class ZNABranchCondition
{
    public string? condition;
    public bool satisfied;

    public ZNABranchCondition() { }
    public ZNABranchCondition(string? condition, bool satisfied) { this.condition = condition; this.satisfied = satisfied; }
}
