using System.Runtime.InteropServices;

namespace Quarl.Lua.Native;

/// <summary>
/// Tiny machine-code frames between Lua and our C# entry points, so that an error found in C# can be
/// raised without a Lua-side wrapper. Lua calls the frame; the frame calls the C# entry, which has
/// fully returned (and left its message on the stack) before the frame calls lua_error. The long
/// jump therefore only ever crosses native frames.
/// <para>
/// Written for x86-64 System V (Linux). On any other platform, or where the system refuses to make
/// memory executable (a probe page is tried once per process), <see cref="IsAvailable"/> is false, the
/// reason is logged once, and the states use the Lua-side wrappers instead: slower, never a crash.
/// </para>
/// </summary>
internal static unsafe class NativeRaise
{
    /// <summary>What a C# entry returns to its frame to have the value on top of the stack raised.</summary>
    public const int RaiseRequest = 0x7E11_0E55;

    /// <summary>Upvalue of the index frame holding the member table.</summary>
    public const int IndexMembersUpvalue = 2;

    private static readonly object s_lock = new();
    private static bool s_tried;
    private static string? s_unavailableReason;
    private static Dictionary<(nint entry, bool index), nint> s_frames = new();
    private const int PageSize = 4096;

    // Where a frame's code is put and made executable; the probe goes through it too.
    private static Func<byte[], nint> s_place = PlaceInPage;

    /// <summary>The addresses of the Lua functions the frames call.</summary>
    internal readonly record struct LuaExports(nint Error, nint PushValue, nint RawGet, nint Type);

    private static LuaExports s_exports;

    /// <summary>True when the frames can be built on this platform.</summary>
    public static bool IsAvailable
    {
        get
        {
            lock (s_lock)
            {
                EnsureTried();
                return s_unavailableReason is null;
            }
        }
    }

    /// <summary>Why the frames cannot be used here, or null.</summary>
    public static string? UnavailableReason
    {
        get
        {
            lock (s_lock)
            {
                EnsureTried();
                return s_unavailableReason;
            }
        }
    }

    /// <summary>
    /// A C function that calls <paramref name="entry"/> and raises the top value when it returns
    /// <see cref="RaiseRequest"/>; otherwise it returns the entry's result count.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<nint, int> Frame(delegate* unmanaged[Cdecl]<nint, int> entry) =>
        (delegate* unmanaged[Cdecl]<nint, int>)Get((nint)entry, index: false);

    /// <summary>
    /// A C function for <c>__index</c>: looks the key up raw in the table of upvalue
    /// <see cref="IndexMembersUpvalue"/> and returns a function it finds there; for anything else
    /// it calls <paramref name="miss"/> with the found value on top of (object, key), raising as
    /// <see cref="Frame"/> does.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<nint, int> IndexFrame(delegate* unmanaged[Cdecl]<nint, int> miss) =>
        (delegate* unmanaged[Cdecl]<nint, int>)Get((nint)miss, index: true);

    /// <summary>
    /// Places the frames of every entry named (a C# entry, and whether it is an <see cref="IndexFrame"/>
    /// miss) unless they are in place already; false, with the reason, when one cannot be placed. Where
    /// <see cref="IsAvailable"/> is false nothing is tried.
    /// </summary>
    public static bool TryPlace(ReadOnlySpan<(nint Entry, bool Index)> entries, out string? reason)
    {
        try
        {
            foreach (var (entry, index) in entries) Get(entry, index);
            reason = null;
            return true;
        }
        catch (Exception ex)
        {
            reason = ex.Message;
            return false;
        }
    }

    private static nint Get(nint entry, bool index)
    {
        lock (s_lock)
        {
            EnsureTried();
            if (s_unavailableReason is not null) throw new PlatformNotSupportedException("native raise frames: " + s_unavailableReason);
            if (s_frames.TryGetValue((entry, index), out var f)) return f;
            var code = index ? EmitIndex(entry, s_exports) : EmitPlain(entry, s_exports);
            f = s_place(code);
            s_frames[(entry, index)] = f;
            return f;
        }
    }

    private static void EnsureTried()
    {
        if (s_tried) return;
        s_tried = true;
        bool chosen = Environment.GetEnvironmentVariable("QUARL_LUA_RAISE") == "lua";
        if (chosen)
            s_unavailableReason = "turned off by QUARL_LUA_RAISE=lua";
        else if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            s_unavailableReason = "written for x86-64 Linux, this is " + RuntimeInformation.OSDescription + " on " + RuntimeInformation.ProcessArchitecture;
        else
        {
            try
            {
                s_exports = new LuaExports(Export("lua_error"), Export("lua_pushvalue"), Export("lua_rawget"), Export("lua_type"));
                // A probe proves that memory can be made executable here; where the system refuses
                // (a policy against writable pages turning executable), the states fall back.
                munmap((void*)s_place([0xC3]), PageSize);
            }
            catch (Exception ex)
            {
                s_unavailableReason = ex.Message;
            }
        }
        if (s_unavailableReason is null) return;
        var line = "[LuaState] native raise frames unavailable (" + s_unavailableReason + "); errors of C# functions are raised through Lua-side wrappers";
        if (chosen) EngineLog.Info(line);
        else EngineLog.Warning(line);
    }

    /// <summary>
    /// Makes the next states judge the frames again with <paramref name="place"/> putting the code in
    /// place (a stand-in that refuses, for one), the probe first, and every frame placed anew;
    /// disposing restores the placement, the verdict and the frames. Frames handed out before, and
    /// in between, stay valid.
    /// </summary>
    internal static IDisposable JudgeAgainWith(Func<byte[], nint> place)
    {
        lock (s_lock)
        {
            var restore = new Verdict(s_place, s_tried, s_unavailableReason, s_frames);
            s_place = place;
            s_tried = false;
            s_unavailableReason = null;
            s_frames = new();
            return restore;
        }
    }

    private sealed class Verdict(Func<byte[], nint> place, bool tried, string? reason, Dictionary<(nint, bool), nint> frames) : IDisposable
    {
        public void Dispose()
        {
            lock (s_lock)
            {
                s_place = place;
                s_tried = tried;
                s_unavailableReason = reason;
                s_frames = frames;
            }
        }
    }

    private static nint Export(string name) => NativeLibrary.GetExport(LuaLibraryLoader.EnsureLoaded(), name);

    // ---- code ----
    //
    // Each emitter has its frame's disassembly beside it (Intel syntax, offsets in hex, the 8-byte
    // addresses it is given shown as <E> entry, <M> miss, <P> lua_pushvalue, <G> lua_rawget, <T> lua_type,
    // <X> lua_error). A test emits each frame and compares it with these listings byte for byte.

    // int frame(lua_State* L): keeps L in rbx (callee-saved), whose push also aligns the stack for calls.
    //
    // listing plain:
    //   00  f3 0f 1e fa            endbr64
    //   04  53                     push   rbx
    //   05  48 89 fb               mov    rbx,rdi
    //   08  48 b8 <E>              movabs rax,<E>
    //   12  ff d0                  call   rax
    //   14  3d 55 0e 11 7e         cmp    eax,0x7e110e55
    //   19  74 02                  je     1d
    //   1b  5b                     pop    rbx
    //   1c  c3                     ret
    //   1d  48 89 df               mov    rdi,rbx
    //   20  48 b8 <X>              movabs rax,<X>
    //   2a  5b                     pop    rbx
    //   2b  ff e0                  jmp    rax
    internal static byte[] EmitPlain(nint entry, LuaExports lua)
    {
        var a = new Assembler();
        a.EndBranch();
        a.PushRbx();
        a.MovRbxRdi();
        a.CallAbsolute(entry);
        EmitReturnOrRaise(a, lua);
        return a.ToArray();
    }

    // int index(lua_State* L): lua_pushvalue(L, 2); lua_rawget(L, upvalue 2);
    // if (lua_type(L, -1) == LUA_TFUNCTION) return 1; else return-or-raise miss(L).
    //
    // listing index:
    //   00  f3 0f 1e fa            endbr64
    //   04  53                     push   rbx
    //   05  48 89 fb               mov    rbx,rdi
    //   08  be 02 00 00 00         mov    esi,0x2
    //   0d  48 b8 <P>              movabs rax,<P>
    //   17  ff d0                  call   rax
    //   19  48 89 df               mov    rdi,rbx
    //   1c  be ec d8 ff ff         mov    esi,0xffffd8ec
    //   21  48 b8 <G>              movabs rax,<G>
    //   2b  ff d0                  call   rax
    //   2d  48 89 df               mov    rdi,rbx
    //   30  be ff ff ff ff         mov    esi,0xffffffff
    //   35  48 b8 <T>              movabs rax,<T>
    //   3f  ff d0                  call   rax
    //   41  3d 06 00 00 00         cmp    eax,0x6
    //   46  75 07                  jne    4f
    //   48  b8 01 00 00 00         mov    eax,0x1
    //   4d  5b                     pop    rbx
    //   4e  c3                     ret
    //   4f  48 89 df               mov    rdi,rbx
    //   52  48 b8 <M>              movabs rax,<M>
    //   5c  ff d0                  call   rax
    //   5e  3d 55 0e 11 7e         cmp    eax,0x7e110e55
    //   63  74 02                  je     67
    //   65  5b                     pop    rbx
    //   66  c3                     ret
    //   67  48 89 df               mov    rdi,rbx
    //   6a  48 b8 <X>              movabs rax,<X>
    //   74  5b                     pop    rbx
    //   75  ff e0                  jmp    rax
    internal static byte[] EmitIndex(nint miss, LuaExports lua)
    {
        var a = new Assembler();
        a.EndBranch();
        a.PushRbx();
        a.MovRbxRdi();
        a.MovEsi(2);
        a.CallAbsolute(lua.PushValue);
        a.MovRdiRbx();
        a.MovEsi(LuaApi.LUA_GLOBALSINDEX - IndexMembersUpvalue);
        a.CallAbsolute(lua.RawGet);
        a.MovRdiRbx();
        a.MovEsi(-1);
        a.CallAbsolute(lua.Type);
        a.CmpEax(LuaApi.LUA_TFUNCTION);
        int toMiss = a.JumpIfNotEqual();
        a.MovEax(1);
        a.PopRbx();
        a.Ret();
        a.Bind(toMiss);
        a.MovRdiRbx();
        a.CallAbsolute(miss);
        EmitReturnOrRaise(a, lua);
        return a.ToArray();
    }

    // The last eight instructions of both listings, from "cmp eax,0x7e110e55".
    private static void EmitReturnOrRaise(Assembler a, LuaExports lua)
    {
        a.CmpEax(RaiseRequest);
        int toRaise = a.JumpIfEqual();
        a.PopRbx();
        a.Ret();
        a.Bind(toRaise);
        // Tail jump: lua_error never returns, and the stack is as it was on entry.
        a.MovRdiRbx();
        a.MovRaxImmediate(lua.Error);
        a.PopRbx();
        a.JmpRax();
    }

    internal static nint PlaceInPage(byte[] code)
    {
        // Each frame gets a page of its own, made executable before it is handed out, so no page
        // is ever writable while it can run. There are only a handful of frames per process.
        var page = (byte*)mmap(null, PageSize, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (page == MAP_FAILED) throw new InvalidOperationException("no memory for native frames (mmap failed, errno " + Marshal.GetLastPInvokeError() + ")");
        new ReadOnlySpan<byte>(code).CopyTo(new Span<byte>(page, PageSize));
        if (mprotect(page, PageSize, PROT_READ | PROT_EXEC) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            munmap(page, PageSize);
            throw new InvalidOperationException("native frames cannot be made executable (mprotect failed, errno " + errno + ")");
        }
        return (nint)page;
    }

    private sealed class Assembler
    {
        private readonly List<byte> _b = new(96);

        public byte[] ToArray() => _b.ToArray();
        // endbr64: Lua reaches the frames by indirect calls; a no-op where branch tracking is off.
        public void EndBranch() => _b.AddRange([0xF3, 0x0F, 0x1E, 0xFA]);
        public void PushRbx() => _b.Add(0x53);
        public void PopRbx() => _b.Add(0x5B);
        public void Ret() => _b.Add(0xC3);
        public void MovRbxRdi() => _b.AddRange([0x48, 0x89, 0xFB]);
        public void MovRdiRbx() => _b.AddRange([0x48, 0x89, 0xDF]);
        public void MovEsi(int value) { _b.Add(0xBE); Int32(value); }
        public void MovEax(int value) { _b.Add(0xB8); Int32(value); }
        public void CmpEax(int value) { _b.Add(0x3D); Int32(value); }
        public void MovRaxImmediate(nint value) { _b.AddRange([0x48, 0xB8]); Int64(value); }
        public void CallAbsolute(nint target) { MovRaxImmediate(target); _b.AddRange([0xFF, 0xD0]); }
        public void JmpRax() => _b.AddRange([0xFF, 0xE0]);
        public int JumpIfEqual() { _b.AddRange([0x74, 0x00]); return _b.Count; }
        public int JumpIfNotEqual() { _b.AddRange([0x75, 0x00]); return _b.Count; }

        // Short forward jumps only: the frames are a few dozen bytes.
        public void Bind(int afterJump)
        {
            int distance = _b.Count - afterJump;
            if (distance > 127) throw new InvalidOperationException("jump too far");
            _b[afterJump - 1] = (byte)distance;
        }

        private void Int32(int v) { for (int i = 0; i < 4; i++) _b.Add((byte)(v >> (8 * i))); }
        private void Int64(long v) { for (int i = 0; i < 8; i++) _b.Add((byte)(v >> (8 * i))); }
    }

    // ---- libc ----

    private const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    private const int MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20;
    private static readonly void* MAP_FAILED = (void*)-1;

    [DllImport("libc.so.6", SetLastError = true)] private static extern void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6", SetLastError = true)] private static extern int mprotect(void* addr, nuint len, int prot);
    [DllImport("libc.so.6", SetLastError = true)] private static extern int munmap(void* addr, nuint length);
}
