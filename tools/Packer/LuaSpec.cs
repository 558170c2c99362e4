namespace Packer;

/// <summary>Lua script bundles: one bundle per folder under <see cref="Root"/>, written under <see cref="Prefix"/>.</summary>
public sealed record LuaSpec(string Root, string Prefix);
