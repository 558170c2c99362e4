namespace Vuvuzod.Scenario.Script;

/// <summary>The marked field is filled from Lua even when it is not public, optionally through a converter.</summary>
[Obsolete("Filling objects from Lua tables by reflection is kept for old callers only.")]
[AttributeUsage(AttributeTargets.Field)]
public sealed class ZNALuaDeserializableFieldAttribute : Attribute
{
    public Type? ConverterType { get; set; }
}
