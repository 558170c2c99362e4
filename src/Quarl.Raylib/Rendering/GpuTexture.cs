using Raylib_cs;

namespace Quarl.Raylib;

/// <summary>The GPU copy of a <see cref="Texture2D"/>: its id, the version and size it was uploaded at and its sampling state.</summary>
internal sealed class GpuTexture(RaylibRenderDevice owner, uint id, int width, int height) : IDisposable
{
    public readonly RaylibRenderDevice Owner = owner;
    public uint Id { get; private set; } = id;
    public int Width = width, Height = height, Version = int.MinValue;
    public FilterMode Filter = (FilterMode)(-1);
    public TextureWrapMode Wrap = (TextureWrapMode)(-1);

    public void Dispose()
    {
        if (Id == 0) return;
        if (Owner.IsAlive) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}
