namespace Vuvuzod.Scenario.Script;

/// <summary>Turns one value read from Lua into the value of a marked field.</summary>
[Obsolete("Filling objects from Lua tables by reflection is kept for old callers only.")]
public interface IZNALuaSerializeConverter
{
    object? DeserializeFromLua(object? luaValue);
}
