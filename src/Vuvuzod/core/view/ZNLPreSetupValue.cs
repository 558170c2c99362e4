namespace Vuvuzod.Core;

/// <summary>A named value set on a view before it runs, handed to its Lua controller on request.</summary>
[Serializable]
public abstract class ZNLPreSetupValue<T>
{
    public string name = "";

    public abstract T? Value { get; set; }
}
