namespace Vuvuzod.Scenario.Script;

/// <summary>Instances of the marked class may be filled from a Lua table.</summary>
[Obsolete("Filling objects from Lua tables by reflection is kept for old callers only.")]
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ZNALuaDeserializableAttribute : Attribute;
