namespace Vuvuzod.Shell;

/// <summary>A named result handed back from the worker thread.</summary>
public sealed class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
