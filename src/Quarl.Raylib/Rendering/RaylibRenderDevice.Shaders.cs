/*
 * Turns a material's shader into a linked GL program and gives that program its values for a draw.
 * ProgramFor hands out the program kept in shader.GpuResource, or has Compile check the sources,
 * build both stages through CompileStage and link them. A build failure is recorded in
 * program.Failure rather than thrown. ApplyUniforms then walks the uniform list Compile made,
 * taking values from the device's own view, projection, target, clock and grab texture, or from
 * the material, property block and texture. It gets texture ids from TextureId and EnsureTarget,
 * which may upload or create GPU objects in the middle of a draw.
 */
using System.Numerics;
using System.Text;

namespace Quarl.Raylib;

public sealed unsafe partial class RaylibRenderDevice
{
    /// <summary>
    /// The position in this array is the attribute location, so the order must match the
    /// SetAttribute calls in the constructor: quarl_Uv0 at index 2 reads what SetAttribute(2, ...)
    /// describes.
    /// </summary>
    private static readonly string[] s_attributes = ["quarl_Position", "quarl_Color", "quarl_Uv0", "quarl_Uv1", "quarl_Uv2", "quarl_Uv3"];

    /// <summary>The program for a material's shader, built on first use; a refused shader's program carries its failure.</summary>
    private GpuProgram ProgramFor(Material material)
    {
        var shader = material.Shader;
        GpuProgram program;
        if (shader.GpuResource is GpuProgram p && p.Owner == this) program = p;
        else
        {
            program = shader.IsDestroyed ? new GpuProgram(this) { Failure = "was destroyed" } : Compile(shader);
            // A failed program is stored as well, so a broken shader is not compiled again on each
            // draw. A destroyed shader gets a fresh failure object that is not stored on it.
            if (!shader.IsDestroyed) shader.GpuResource = program;
        }
        if (program.Failure is { } failure)
            RenderLog.ErrorOnce(shader, failure, $"shader \"{shader.Name}\" of material \"{material.Name}\" {failure}; drawing with the default shader instead");
        // The result may carry a Failure and have no usable Id, so callers must check it before
        // drawing.
        return program;
    }

    /// <summary>
    /// Returns a program with either Failure set, or Id, Uniforms and UsesGrab filled in. Each
    /// early return first frees the GL objects made up to that point.
    /// </summary>
    private GpuProgram Compile(Shader shader)
    {
        var program = new GpuProgram(this);
        var problem = ShaderSourceCheck.FindProblem(shader);
        if (problem is not null) { program.Failure = problem; return program; }

        uint vs = CompileStage(GlFunctions.GL_VERTEX_SHADER, ShaderSourceCheck.Prepare(shader.VertexSource ?? StandardShaders.VertexStage), out var vsLog);
        if (vs == 0) { program.Failure = $"does not compile (vertex stage): {vsLog}"; return program; }
        uint fs = CompileStage(GlFunctions.GL_FRAGMENT_SHADER, ShaderSourceCheck.Prepare(shader.FragmentSource), out var fsLog);
        if (fs == 0)
        {
            Gl.DeleteShader(vs);
            program.Failure = $"does not compile (fragment stage): {fsLog}";
            return program;
        }

        uint id = Gl.CreateProgram();
        Gl.AttachShader(id, vs);
        Gl.AttachShader(id, fs);
        // Locations must be bound before linking, because GL applies them at the next link. GL
        // reads the name as a C string, hence the added zero byte.
        for (int i = 0; i < s_attributes.Length; i++)
        {
            var name = Encoding.ASCII.GetBytes(s_attributes[i] + "\0");
            fixed (byte* n = name) Gl.BindAttribLocation(id, (uint)i, n);
        }
        Gl.LinkProgram(id);
        // Once linking has been tried the stage objects are no longer needed: GL keeps an attached
        // shader alive until its program is deleted, so this leaks nothing on success or failure.
        Gl.DeleteShader(vs);
        Gl.DeleteShader(fs);
        int ok;
        Gl.GetProgramiv(id, GlFunctions.GL_LINK_STATUS, &ok);
        if (ok == 0)
        {
            // The log has to be read before the program is deleted.
            program.Failure = $"does not link: {InfoLog(id, isProgram: true)}";
            Gl.DeleteProgram(id);
            return program;
        }

        program.Id = id;
        var uniforms = new List<GpuProgram.Uniform>();
        // A uniform with no known type is treated as a float.
        var declared = shader.UniformNames.Select(n => (n, shader.UniformType(n) ?? "float")).ToList();
        // The shared vertex stage is not part of the shader's own sources.
        if (shader.VertexSource is null) declared.Add(("quarl_ViewProjection", "mat4"));
        foreach (var (name, type) in declared)
        {
            int loc;
            var bytes = Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* n = bytes) loc = Gl.GetUniformLocation(id, n);
            // A declared uniform the compiler dropped as unused has no location and needs no value.
            if (loc >= 0) uniforms.Add(new GpuProgram.Uniform(name, type, loc));
        }
        program.Uniforms = uniforms.ToArray();
        // Tested on the located uniforms, so a shader that declares _GrabTexture but never samples
        // it does not count as using the grab.
        program.UsesGrab = uniforms.Any(u => u.Name == "_GrabTexture");
        return program;
    }

    /// <summary>
    /// Returns the shader id with an empty log, or 0 with the driver's message after deleting the
    /// failed object. The source length is passed explicitly, so the bytes need no terminator.
    /// </summary>
    private uint CompileStage(uint type, string source, out string log)
    {
        uint id = Gl.CreateShader(type);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* b = bytes)
        {
            byte* src = b;
            int len = bytes.Length;
            Gl.ShaderSource(id, 1, &src, &len);
        }
        Gl.CompileShader(id);
        int ok;
        Gl.GetShaderiv(id, GlFunctions.GL_COMPILE_STATUS, &ok);
        if (ok != 0) { log = ""; return id; }
        log = InfoLog(id, isProgram: false);
        Gl.DeleteShader(id);
        return 0;
    }

    private string InfoLog(uint id, bool isProgram)
    {
        int length;
        if (isProgram) Gl.GetProgramiv(id, GlFunctions.GL_INFO_LOG_LENGTH, &length);
        else Gl.GetShaderiv(id, GlFunctions.GL_INFO_LOG_LENGTH, &length);
        // GL counts the terminating zero in this length, so 1 also means an empty log.
        if (length <= 1) return "(the driver gave no message)";
        var buf = new byte[length];
        fixed (byte* b = buf)
        {
            if (isProgram) Gl.GetProgramInfoLog(id, length, &length, b);
            else Gl.GetShaderInfoLog(id, length, &length, b);
        }
        // The call above has overwritten length with the number of bytes written, without the
        // terminator. Line breaks become spaces to keep the failure on one log line.
        return Encoding.UTF8.GetString(buf, 0, Math.Max(0, length)).Trim().Replace('\n', ' ');
    }

    internal void OnProgramReleased(GpuProgram program)
    {
        // After Dispose the GL context may be gone, so the id is simply dropped; an Id of 0 means
        // the build never succeeded.
        if (IsAlive && program.Id != 0) Gl.DeleteProgram(program.Id);
    }

    /// <summary>
    /// GL writes uniforms to the program in use, so this program must be current before the call.
    /// Texture units are handed out from 0 in the order of program.Uniforms.
    /// </summary>
    private void ApplyUniforms(GpuProgram program, Material material, MaterialPropertyBlock? block, Texture? texture)
    {
        int unit = 0;
        var main = DrawProperties.MainTexture(material, block, texture);
        foreach (var u in program.Uniforms)
        {
            switch (u.Name)
            {
                case "quarl_ViewProjection":
                    var vp = _view * _projection;
                    // System.Numerics stores rows and multiplies row vectors; GL reads the same 16
                    // floats as columns. Without a transpose the shader therefore multiplies
                    // matrix times vector.
                    Gl.UniformMatrix4fv(u.Location, 1, 0, (float*)&vp);
                    continue;
                case "quarl_MainTex_TexelSize":
                    // Without a main texture the size is 1x1, like the white texture. A 256x128
                    // texture gives (1/256, 1/128, 256, 128); quarl_TargetSize below has the size
                    // first and the reciprocals last.
                    int mw = main?.Width ?? 1, mh = main?.Height ?? 1;
                    Gl.Uniform4f(u.Location, 1f / mw, 1f / mh, mw, mh);
                    continue;
                case "quarl_TargetSize":
                    int tw = _target?.Width ?? ScreenWidth, th = _target?.Height ?? ScreenHeight;
                    Gl.Uniform4f(u.Location, tw, th, 1f / tw, 1f / th);
                    continue;
                case "quarl_Time":
                    Gl.Uniform1f(u.Location, (float)_clock.Elapsed.TotalSeconds);
                    continue;
                case "_GrabTexture":
                    ActivateUnit(unit);
                    BindSampler(u.Location, ref unit, _grab is null ? _whiteTexture : EnsureTarget(_grab).ColorTexture);
                    continue;
            }

            bool set = DrawProperties.TryResolve(u.Name, material, block, texture, out var p);
            switch (u.Type)
            {
                case "sampler2D":
                    // A value that is missing or of another kind becomes null, which TextureId
                    // turns into white.
                    var t = set && p.Kind == MaterialPropertyKind.Texture ? p.Texture : null;
                    // Uploading a texture binds it on the active unit: that must be the unit it is meant
                    // for, not the one an earlier sampler of this draw was just bound to.
                    ActivateUnit(unit);
                    BindSampler(u.Location, ref unit, TextureId(t));
                    break;
                case "int":
                case "bool":
                    Gl.Uniform1i(u.Location, set ? DrawProperties.AsInt(p) : 0);
                    break;
                case "mat4":
                    var m = set && p.Kind == MaterialPropertyKind.Matrix ? p.Matrix : Matrix4x4.Identity;
                    Gl.UniformMatrix4fv(u.Location, 1, 0, (float*)&m);
                    break;
                default:
                    // Unset values are zero, except that an unset _Color is white so that
                    // multiplying by it changes nothing.
                    var v = set ? DrawProperties.AsVector(p) : DrawProperties.Canonical(u.Name) == "_Color" ? Vector4.One : Vector4.Zero;
                    // A type not listed here sets nothing, and the uniform keeps the value it had
                    // in the program.
                    switch (u.Type)
                    {
                        case "float": Gl.Uniform1f(u.Location, v.X); break;
                        case "vec2": Gl.Uniform2f(u.Location, v.X, v.Y); break;
                        case "vec3": Gl.Uniform3f(u.Location, v.X, v.Y, v.Z); break;
                        case "vec4": Gl.Uniform4f(u.Location, v.X, v.Y, v.Z, v.W); break;
                    }
                    break;
            }
        }
    }

    private void ActivateUnit(int unit) => Gl.ActiveTexture(GlFunctions.GL_TEXTURE0 + (uint)unit);

    /// <summary>
    /// The sampler uniform receives the unit number, not the texture id. Advancing unit by
    /// reference gives the next sampler of the same draw its own unit.
    /// </summary>
    private void BindSampler(int location, ref int unit, uint textureId)
    {
        Gl.ActiveTexture(GlFunctions.GL_TEXTURE0 + (uint)unit);
        Gl.BindTexture(GlFunctions.GL_TEXTURE_2D, textureId);
        Gl.Uniform1i(location, unit);
        unit++;
    }
}
