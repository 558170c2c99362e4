using System.Numerics;
using Quarl;

namespace Vuvuzod.Core;

/// <summary>Authoring-tool drawing; the running game draws no gizmos, so this does nothing.</summary>
public static class ZNLDrawGizmosHelper
{
    public static void DrawText(string text, Vector3 worldPos, Color? color = null) { }
}
