namespace Quarl.Lua;

/// <summary>A Lua value could not be converted to the C# type a member or call asked for.</summary>
public sealed class LuaConversionException : Exception
{
    public LuaConversionException(string message) : base(message) { }
}
