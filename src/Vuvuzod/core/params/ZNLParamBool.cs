/*
 * Supplies the equality test behind the base's per-frame change check for bool values.
 */
namespace Vuvuzod.Core;

public sealed class ZNLParamBool : ZNLParam<bool>
{
    protected override bool SameValue(bool a, bool b) => a == b;
}
