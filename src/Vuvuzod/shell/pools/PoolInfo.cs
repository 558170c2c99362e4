using Quarl;

namespace Vuvuzod.Shell;

/// <summary>Settings of one template pool as the editor fills them; nothing reads them at run time.</summary>
public sealed class PoolInfo
{
    public string poolName = string.Empty;
    public SceneObject? prefab;
    public int poolSize;
    public bool fixedSize;
}
