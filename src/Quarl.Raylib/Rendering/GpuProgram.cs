namespace Quarl.Raylib;

/// <summary>A linked GLSL program for one <see cref="Shader"/>, or the reason it could not be made.</summary>
internal sealed class GpuProgram(RaylibRenderDevice owner) : IDisposable
{
    /// <summary>One uniform the program reads, with its GLSL type and location.</summary>
    public readonly record struct Uniform(string Name, string Type, int Location);

    public readonly RaylibRenderDevice Owner = owner;
    public uint Id;
    public string? Failure;
    public Uniform[] Uniforms = [];
    public bool UsesGrab;

    public void Dispose()
    {
        if (Id == 0) return;
        Owner.OnProgramReleased(this);
        Id = 0;
    }
}
