using Quarl;

namespace Vuvuzod.Scenario.Characters;

/// <summary>Holds the mesh renderer of its object at the sorting order <see cref="SortingLayerId"/>, every frame.</summary>
public class MeshSortingLayer : Component
{
    public MeshRenderer? mr;
    public int SortingLayerId;

    protected override void Start() => mr = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (EngineObject.IsAlive(mr)) mr!.SortingOrder = SortingLayerId;
    }
}
