namespace Vuvuzod.Shell;

/// <summary>The platform a resource set was built for.</summary>
public enum BuildTargetType
{
    Unknown = -1,
    Android = 0,
    iOS = 1,
}
