namespace Vuvuzod.Core;

/// <summary>A named number pre-set on a view.</summary>
[Serializable]
public sealed class ZNLViewNumberValuePair : ZNLPreSetupValue<float>
{
    public float number;

    public override float Value { get => number; set => number = value; }
}
