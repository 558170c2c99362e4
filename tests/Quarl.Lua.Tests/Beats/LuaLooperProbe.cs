namespace Quarl.Lua.Tests.Beats;

/// <summary>A component type for tests that add components from Lua.</summary>
public sealed class LuaLooperProbe : Component { }
