using System.Runtime.CompilerServices;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// Which of the C modules every Lua state opens this machine has. A missing one is said once, as the
/// program starts, rather than by every state that is built.
/// </summary>
public static class NativeLuaModules
{
    private static HashSet<string>? s_missing;

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void ProbeOnLoad() => _ = Missing;

    /// <summary>The opened modules without a library file in <see cref="LuaManager.NativeModuleFolder"/>.</summary>
    public static IReadOnlySet<string> Missing => s_missing ??= Probe();

    private static HashSet<string> Probe()
    {
        var missing = new HashSet<string>(StringComparer.Ordinal);
        foreach (var module in LuaManager.OpenedNativeModules)
        {
            var file = Path.Combine(LuaManager.NativeModuleFolder, module.Replace('.', '/') + ".so");
            if (File.Exists(file)) continue;
            missing.Add(module);
            ZNLUtil.LogError(LuaManager.Tag, $"Native Lua module \"{module}\" is not available on this machine (no {file}); scripts that require it fail with Lua's module-not-found error.");
        }
        return missing;
    }
}
