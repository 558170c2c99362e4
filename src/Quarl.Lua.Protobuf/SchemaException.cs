namespace Quarl.Lua.Protobuf;

/// <summary>A descriptor set that cannot become a schema: it does not parse, misses an import, or does not link.</summary>
internal sealed class SchemaException : Exception
{
    public SchemaException(string message, Exception? inner = null) : base(message, inner) { }
}
