namespace Quarl;

/// <summary>What the device the program runs on is: its memory and the platform handle device plug-ins are given.</summary>
public static class DeviceInfo
{
    /// <summary>The device's system memory in megabytes (the back end's report; the machine's own without one).</summary>
    public static int SystemMemoryMB => Engine.Backend?.SystemMemoryMB ?? SystemMemory.TotalMB;

    /// <summary>The platform's current activity, handed to device plug-ins; null on the desktop (and without a back end).</summary>
    public static DeviceObject? CurrentActivity => Engine.Backend?.CurrentActivity;
}
