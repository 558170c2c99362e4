namespace Vuvuzod.Scenario.Script;

/// <summary>A Lua string becomes a one-run sentence; anything else gives null.</summary>
[Obsolete("Filling objects from Lua tables by reflection is kept for old callers only.")]
public sealed class ZNALuaSentenceConverter : IZNALuaSerializeConverter
{
    public object? DeserializeFromLua(object? luaValue) => luaValue is string text
        ? new ZNASentence { sections = [new ZNASentenceSection { index = 0, isCustomColor = false, content = text }] }
        : null;
}
