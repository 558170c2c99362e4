namespace Quarl;

/// <summary>The mesh a sprite is drawn with: its whole rectangle, or a mesh hugging its opaque pixels.</summary>
public enum SpriteMeshShape { FullRect, Tight }
