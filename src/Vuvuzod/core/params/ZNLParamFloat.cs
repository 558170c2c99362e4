/*
 * Compares floats with Equals, which unlike == keeps a lasting NaN from being reported every
 * frame.
 */
namespace Vuvuzod.Core;

public sealed class ZNLParamFloat : ZNLParam<float>
{
    protected override bool SameValue(float a, float b) => a.Equals(b);
}
