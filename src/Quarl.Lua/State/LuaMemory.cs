using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarl.Lua;

// The allocator of states made with a memory limit.
internal static unsafe class LuaMemory
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var s = LuaState.FromId((int)(nint)ud);
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            if (s is not null && ptr != null) s._allocated -= (long)osize;
            return null;
        }
        long old = ptr == null ? 0 : (long)osize;
        long after = (s?._allocated ?? 0) - old + (long)nsize;
        // Only growth may fail (Lua relies on shrinking succeeding), and only while Lua code runs
        // under our protected call: a memory error raised with a C# frame on top would unwind it.
        if (s is not null && nsize > (nuint)old && after > s._memoryLimit && s.LuaRunning) return null;
        void* p;
        // Realloc throws where C's realloc returns null, and an exception must not leave a function
        // Lua calls. Null keeps the old block and lets Lua raise its memory error.
        try { p = NativeMemory.Realloc(ptr, nsize); }
        catch (OutOfMemoryException) { return null; }
        if (p != null && s is not null) s._allocated = after;
        return p;
    }
}
