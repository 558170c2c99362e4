namespace Vuvuzod.Core;

/// <summary>A named string pre-set on a view.</summary>
[Serializable]
public sealed class ZNLViewStringValuePair : ZNLPreSetupValue<string>
{
    public string? value;

    public override string? Value { get => value; set => this.value = value; }
}
