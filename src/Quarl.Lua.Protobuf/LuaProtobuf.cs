namespace Quarl.Lua.Protobuf;

/// <summary>
/// The protocol-buffers module for Lua: schemas come from serialized descriptor sets (what
/// <c>protoc --descriptor_set_out</c> writes), messages are encoded from and decoded into plain Lua tables.
/// </summary>
public static class LuaProtobuf
{
    /// <summary>The name scripts require it by.</summary>
    public const string ModuleName = "pb";

    /// <summary>
    /// Opens the module in <paramref name="state"/>: the table goes into <c>package.loaded["pb"]</c> and the
    /// global <c>pb</c>. Each state has its own schemas and options.
    /// </summary>
    public static void Open(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        new PbModule(state).Install();
    }
}
