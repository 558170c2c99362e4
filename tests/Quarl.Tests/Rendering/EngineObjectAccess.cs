using Quarl;

namespace Quarl.Tests.Rendering;

/// <summary>Destroys engine objects from tests the way the engine would.</summary>
internal static class EngineObjectAccess
{
    public static void Destroy(EngineObject obj) => EngineObject.DestroyImmediate(obj);
}
