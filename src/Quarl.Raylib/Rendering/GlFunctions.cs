/*
 * Binds a set of OpenGL functions when it is constructed and exposes them as raw unmanaged
 * function pointers, next to the numeric constants they take. The constructor loads the system's
 * GL library, takes the GLX lookup function from it and resolves the functions one by one through
 * Get, which throws for a name it cannot find. The calls go straight to the driver: no GL state is
 * remembered here and no GL error is checked. They act on the context that is current on the
 * calling thread.
 */
using System.Runtime.InteropServices;

namespace Quarl.Raylib;

/// <summary>
/// The few OpenGL entry points rlgl does not wrap (stencil, shader compile logs, depth-stencil
/// renderbuffers, read-back), fetched from the context raylib made. Valid only while that context lives.
/// </summary>
internal sealed unsafe class GlFunctions
{
    /// <summary>
    /// These values are fixed by the OpenGL standard and are passed to the driver as plain uints,
    /// so the compiler cannot catch a wrong or misplaced one.
    /// </summary>
    public const uint GL_TRIANGLES = 0x0004, GL_UNSIGNED_SHORT = 0x1403, GL_UNSIGNED_BYTE = 0x1401, GL_FLOAT = 0x1406;
    public const uint GL_STENCIL_TEST = 0x0B90, GL_DEPTH_TEST = 0x0B71, GL_SCISSOR_TEST = 0x0C11, GL_BLEND = 0x0BE2, GL_CULL_FACE = 0x0B44;
    public const uint GL_COLOR_BUFFER_BIT = 0x4000, GL_DEPTH_BUFFER_BIT = 0x0100, GL_STENCIL_BUFFER_BIT = 0x0400;
    /// <summary>
    /// GL numbers its eight comparisons from 0x0200 to 0x0207, and GlCompare relies on that by
    /// adding to GL_NEVER. GL_ZERO serves both as a stencil operation and as a blend factor.
    /// </summary>
    public const uint GL_NEVER = 0x0200, GL_KEEP = 0x1E00, GL_REPLACE = 0x1E01, GL_INCR = 0x1E02, GL_DECR = 0x1E03, GL_INVERT = 0x150A, GL_ZERO = 0;
    public const uint GL_LEQUAL = 0x0203;
    public const uint GL_RGBA = 0x1908, GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE0 = 0x84C0;
    /// <summary>
    /// GL_DEPTH24_STENCIL8 packs depth and stencil into one buffer and goes with
    /// GL_DEPTH_STENCIL_ATTACHMENT; GL_DEPTH_COMPONENT16 has no stencil bits and goes with
    /// GL_DEPTH_ATTACHMENT.
    /// </summary>
    public const uint GL_FRAMEBUFFER = 0x8D40, GL_RENDERBUFFER = 0x8D41, GL_DEPTH24_STENCIL8 = 0x88F0, GL_DEPTH_COMPONENT16 = 0x81A5;
    public const uint GL_DEPTH_STENCIL_ATTACHMENT = 0x821A, GL_DEPTH_ATTACHMENT = 0x8D00, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const uint GL_VERTEX_SHADER = 0x8B31, GL_FRAGMENT_SHADER = 0x8B30, GL_COMPILE_STATUS = 0x8B81, GL_LINK_STATUS = 0x8B82, GL_INFO_LOG_LENGTH = 0x8B84;
    /// <summary>
    /// GL pads rows in client memory to 4 bytes unless told otherwise; ReadPixels sets the pack
    /// value to 1 so that rows follow each other without gaps.
    /// </summary>
    public const uint GL_PACK_ALIGNMENT = 0x0D05, GL_UNPACK_ALIGNMENT = 0x0CF5;
    public const uint GL_FUNC_ADD = 0x8006, GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_DST_COLOR = 0x0306;

    /// <summary>
    /// Each signature must match the C prototype and the cast in the constructor, because a call
    /// through a function pointer is not checked at run time. GL booleans are declared as byte, and
    /// pointers go through without marshalling, so the caller pins managed memory for the length of
    /// the call.
    /// </summary>
    public readonly delegate* unmanaged<uint, void> Enable, Disable;
    public readonly delegate* unmanaged<uint, int, uint, void> StencilFunc;
    /// <summary>
    /// The arguments are, in order, the operation for a failed stencil test, for a failed depth
    /// test and for a pixel that passes both.
    /// </summary>
    public readonly delegate* unmanaged<uint, uint, uint, void> StencilOp;
    public readonly delegate* unmanaged<uint, void> StencilMask;
    public readonly delegate* unmanaged<int, void> ClearStencil;
    public readonly delegate* unmanaged<double, void> ClearDepth;
    public readonly delegate* unmanaged<float, float, float, float, void> ClearColor;
    public readonly delegate* unmanaged<uint, void> Clear;
    public readonly delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public readonly delegate* unmanaged<uint, void> DepthFunc;
    public readonly delegate* unmanaged<byte, void> DepthMask;
    public readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    /// <summary>
    /// The arguments are target, level, destination x and y, source x and y, width and height; the
    /// source is the framebuffer bound for reading.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> CopyTexSubImage2D;
    public readonly delegate* unmanaged<uint, uint, void> BindTexture;
    public readonly delegate* unmanaged<uint, void> ActiveTexture;
    public readonly delegate* unmanaged<uint, int, void> PixelStorei;
    /// <summary>
    /// With an index buffer bound, the last argument is a byte offset into that buffer rather than
    /// an address, which is why Flush can pass null.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, uint, void*, void> DrawElements;
    public readonly delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public readonly delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    /// <summary>
    /// The first argument is how many ids the pointer leads to; a single id is passed as 1 and the
    /// address of a local.
    /// </summary>
    public readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers, DeleteRenderbuffers;
    public readonly delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public readonly delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public readonly delegate* unmanaged<uint, uint> CreateShader;
    /// <summary>
    /// Takes an array of string pointers and an array of lengths; a null length array means that
    /// the strings end in a zero byte.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public readonly delegate* unmanaged<uint, void> CompileShader, DeleteShader, LinkProgram, DeleteProgram, UseProgram;
    public readonly delegate* unmanaged<uint, uint, int*, void> GetShaderiv, GetProgramiv;
    /// <summary>
    /// The arguments are the object, the buffer size in bytes, where to store the length written,
    /// and the buffer. GL_INFO_LOG_LENGTH gives the size needed, including the closing zero byte.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog, GetProgramInfoLog;
    public readonly delegate* unmanaged<uint> CreateProgram;
    public readonly delegate* unmanaged<uint, uint, void> AttachShader;
    /// <summary>
    /// A binding takes effect at the next LinkProgram, so it has to be made before linking.
    /// </summary>
    public readonly delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    /// <summary>
    /// Returns -1 for a name that is not an active uniform, and the Uniform calls silently ignore
    /// location -1. The name must end in a zero byte.
    /// </summary>
    public readonly delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public readonly delegate* unmanaged<int, int, void> Uniform1i;
    public readonly delegate* unmanaged<int, float, void> Uniform1f;
    public readonly delegate* unmanaged<int, float, float, void> Uniform2f;
    public readonly delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public readonly delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The byte is the transpose flag: 0 reads the sixteen floats of a matrix column by column, 1
    /// row by row.
    /// </summary>
    public readonly delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public readonly delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    public readonly delegate* unmanaged<uint, void> BlendEquation;
    /// <summary>
    /// Writes as many ints as the queried value has, so the buffer must fit: one for
    /// GL_FRAMEBUFFER_BINDING, four for GL_VIEWPORT.
    /// </summary>
    public readonly delegate* unmanaged<uint, int*, void> GetIntegerv;
    public readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public const uint GL_FRAMEBUFFER_BINDING = 0x8CA6, GL_VIEWPORT = 0x0BA2;

    /// <summary>
    /// Kept in a field because Get falls back to the library's own exports when the GLX lookup
    /// returns nothing.
    /// </summary>
    private readonly nint _lib;
    private readonly delegate* unmanaged<byte*, nint> _getProc;

    /// <summary>
    /// Resolves all functions up front, so a missing one shows as an exception here and not as a
    /// call through a null pointer in the middle of a frame.
    /// </summary>
    public GlFunctions()
    {
        // The versioned name is tried first, since the plain one is often installed only with
        // development packages.
        if (!NativeLibrary.TryLoad("libGL.so.1", out _lib) && !NativeLibrary.TryLoad("libGL.so", out _lib))
            throw new InvalidOperationException("[Render] libGL.so.1 cannot be loaded; the raylib render device needs the system's OpenGL library");
        // Must be set before the first Get, which calls through it. GetExport throws if the
        // library has no such export.
        _getProc = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(_lib, "glXGetProcAddressARB");
        Enable = (delegate* unmanaged<uint, void>)Get("glEnable");
        Disable = (delegate* unmanaged<uint, void>)Get("glDisable");
        StencilFunc = (delegate* unmanaged<uint, int, uint, void>)Get("glStencilFunc");
        StencilOp = (delegate* unmanaged<uint, uint, uint, void>)Get("glStencilOp");
        StencilMask = (delegate* unmanaged<uint, void>)Get("glStencilMask");
        ClearStencil = (delegate* unmanaged<int, void>)Get("glClearStencil");
        ClearDepth = (delegate* unmanaged<double, void>)Get("glClearDepth");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)Get("glClearColor");
        Clear = (delegate* unmanaged<uint, void>)Get("glClear");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Get("glColorMask");
        DepthFunc = (delegate* unmanaged<uint, void>)Get("glDepthFunc");
        DepthMask = (delegate* unmanaged<byte, void>)Get("glDepthMask");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Get("glReadPixels");
        CopyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)Get("glCopyTexSubImage2D");
        BindTexture = (delegate* unmanaged<uint, uint, void>)Get("glBindTexture");
        ActiveTexture = (delegate* unmanaged<uint, void>)Get("glActiveTexture");
        PixelStorei = (delegate* unmanaged<uint, int, void>)Get("glPixelStorei");
        DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Get("glDrawElements");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindFramebuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Get("glCheckFramebufferStatus");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindRenderbuffer");
        RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Get("glRenderbufferStorage");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glFramebufferRenderbuffer");
        CreateShader = (delegate* unmanaged<uint, uint>)Get("glCreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Get("glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)Get("glCompileShader");
        DeleteShader = (delegate* unmanaged<uint, void>)Get("glDeleteShader");
        LinkProgram = (delegate* unmanaged<uint, void>)Get("glLinkProgram");
        DeleteProgram = (delegate* unmanaged<uint, void>)Get("glDeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)Get("glUseProgram");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Get("glGetShaderiv");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Get("glGetProgramiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Get("glGetShaderInfoLog");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Get("glGetProgramInfoLog");
        CreateProgram = (delegate* unmanaged<uint>)Get("glCreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)Get("glAttachShader");
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)Get("glBindAttribLocation");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Get("glGetUniformLocation");
        Uniform1i = (delegate* unmanaged<int, int, void>)Get("glUniform1i");
        Uniform1f = (delegate* unmanaged<int, float, void>)Get("glUniform1f");
        Uniform2f = (delegate* unmanaged<int, float, float, void>)Get("glUniform2f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)Get("glUniform3f");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Get("glUniform4f");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Get("glUniformMatrix4fv");
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glBlendFuncSeparate");
        BlendEquation = (delegate* unmanaged<uint, void>)Get("glBlendEquation");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)Get("glGetIntegerv");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
    }

    /// <summary>
    /// Finds the address of one GL function by its exact, case-sensitive C name, first through GLX
    /// and then among the library's exports, and throws if both come back empty.
    /// </summary>
    private nint Get(string name)
    {
        nint p;
        // The native lookup expects a C string, so the closing zero byte is added by hand; GL
        // names are plain ASCII.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) p = _getProc(b);
        if (p == 0 && !NativeLibrary.TryGetExport(_lib, name, out p))
            throw new InvalidOperationException($"[Render] the OpenGL function {name} is not available");
        return p;
    }
}
