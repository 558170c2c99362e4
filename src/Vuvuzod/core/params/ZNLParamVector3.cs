/*
 * Compares the three components exactly, so a change in one is enough.
 */
using System.Numerics;

namespace Vuvuzod.Core;

public sealed class ZNLParamVector3 : ZNLParam<Vector3>
{
    protected override bool SameValue(Vector3 a, Vector3 b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z);
}
