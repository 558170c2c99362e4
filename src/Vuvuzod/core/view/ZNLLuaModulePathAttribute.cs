namespace Vuvuzod.Core;

/// <summary>Marks a setting that holds a Lua module path, for the authoring tools; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ZNLLuaModulePathAttribute : Attribute;
