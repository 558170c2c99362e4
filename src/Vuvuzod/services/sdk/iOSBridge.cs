namespace Vuvuzod.Services;

/// <summary>The iOS counterpart of the publisher bridge; this build runs the Android branches and nothing calls it.</summary>
public static class iOSBridge
{
    public static bool IsLogin => false;
    public static void CallStatic(string methodName, string json) { }
    public static bool CallStaticBool(string methodName, string json) => false;
}
