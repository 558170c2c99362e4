using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarl.Lua.Native;

/// <summary>
/// Finds and loads the system's Lua 5.1 library. Debian ships only the versioned name, so the
/// imports are resolved here; the library is opened with global symbols first because the C
/// modules (lpeg, cjson, socket...) expect the Lua API to be visible in the process.
/// </summary>
public static class LuaLibraryLoader
{
    private const int RTLD_NOW = 0x2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly string[] s_candidates =
    [
        "liblua5.1.so.0",
        "/usr/lib/x86_64-linux-gnu/liblua5.1.so.0",
        "/usr/lib/aarch64-linux-gnu/liblua5.1.so.0",
        "/usr/lib/liblua5.1.so.0",
        "liblua5.1.so",
    ];

    private static nint s_handle;
    private static string? s_loadError;

    /// <summary>The loaded library's handle, or zero when it could not be loaded.</summary>
    public static nint Handle => s_handle;

    /// <summary>Why loading failed, when it did.</summary>
    public static string? LoadError => s_loadError;

#pragma warning disable CA2255 // The resolver must be in place before any import binds, in every host (tests too).
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        NativeLibrary.SetDllImportResolver(typeof(LuaLibraryLoader).Assembly, Resolve);
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaApi.Library) return 0;
        return EnsureLoaded();
    }

    /// <summary>Loads the library once (with global symbols) and returns its handle.</summary>
    public static nint EnsureLoaded()
    {
        if (s_handle != 0) return s_handle;
        foreach (var candidate in s_candidates)
        {
            // dlopen with RTLD_GLOBAL makes lua_* visible to modules opened later by package.loadlib.
            nint h = dlopen(candidate, RTLD_NOW | RTLD_GLOBAL);
            if (h != 0)
            {
                s_handle = h;
                return h;
            }
        }
        s_loadError = "Lua 5.1 library not found (install the package liblua5.1-0): " + Marshal.PtrToStringUTF8(dlerror());
        throw new DllNotFoundException(s_loadError);
    }

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern nint dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    private static extern nint dlerror();
}
