using Quarl;

namespace Vuvuzod.Core;

/// <summary>A named engine object (a UI component or any other object) pre-set on a view.</summary>
[Serializable]
public sealed class ZNLViewUOPair : ZNLPreSetupValue<EngineObject>
{
    public EngineObject? data;

    public override EngineObject? Value { get => data; set => data = value; }
}
