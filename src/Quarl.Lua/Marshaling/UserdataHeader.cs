using System.Runtime.InteropServices;

namespace Quarl.Lua.Marshaling;

// The block of every userdata that stands for a C# object. The magic number tells ours apart from
// the userdata of C modules (lpeg patterns, sockets), whose memory we must not interpret.
[StructLayout(LayoutKind.Sequential)]
internal struct UserdataHeader
{
    public const long MagicValue = 0x51_75_61_72_6C_4C_75_61; // "QuarlLua"
    public long Magic;
    public int Slot;
    public int BindingId;
}
