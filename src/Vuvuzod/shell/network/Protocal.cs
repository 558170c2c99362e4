namespace Vuvuzod.Shell;

/// <summary>Event codes the socket client raises itself.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
}

/// <summary>Why a socket connection ended.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
