using System.Security.Cryptography;
using System.Text;
using Quarl;

namespace Vuvuzod.Shell;

public static partial class Util
{
    /// <summary>MD5 of the whole file as 32 lower-case hex digits; a missing file fails with the file error.</summary>
    public static string md5file(string file)
    {
        // Read unbuffered through a pooled block: the resource operations hash every file they touch.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var block = System.Buffers.ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            int n;
            while ((n = stream.Read(block, 0, block.Length)) > 0) hash.AppendData(block, 0, n);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(block);
        }
        Span<byte> digest = stackalloc byte[16];
        hash.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? string.Empty)));

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>A full managed collection, then a full Lua collection when the Lua manager is there (the engine keeps no store of unreferenced assets to unload).</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Vuvuzod.Core.ZNLUtil.LuaManager?.LuaGC();
    }

    /// <summary>Calls the global Lua function module.func with the arguments; null without Lua manager or function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args)
    {
        var state = Vuvuzod.Core.ZNLUtil.LuaManager?.LuaState;
        if (state is null) return null;
        using var fn = state.GetFunction(module + "." + func);
        return fn?.CallAll(args);
    }

    public static bool CheckEnvironment() => true;

    /// <summary>Its checks are for the authoring tools.</summary>
    public static int CheckRuntimeFile() => 0;

    public static bool NetAvailable => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    public static bool IsWifi => NetAvailable;

    public static void Log(string? text) => EngineLog.Info(text ?? string.Empty);
    public static void LogWarning(string? text) => EngineLog.Warning(text ?? string.Empty);
    public static void LogError(string? text) => EngineLog.Error(text ?? string.Empty);
}
