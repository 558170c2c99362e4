using System.Text.Json.Nodes;

namespace Quarl;

/// <summary>A part of an asset as the bundle index lists it (a sprite of a texture, for example).</summary>
public sealed record BundleSubAsset(string Name, string Type, JsonObject? Settings = null, string? Entry = null);
