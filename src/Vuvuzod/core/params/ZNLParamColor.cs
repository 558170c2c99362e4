/*
 * Compares all four channels exactly, so a change in alpha alone counts.
 */
using Quarl;

namespace Vuvuzod.Core;

public sealed class ZNLParamColor : ZNLParam<Color>
{
    protected override bool SameValue(Color a, Color b) => a.R.Equals(b.R) && a.G.Equals(b.G) && a.B.Equals(b.B) && a.A.Equals(b.A);
}
