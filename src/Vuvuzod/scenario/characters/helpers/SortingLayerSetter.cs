using Quarl;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Gives its sprite and particle renderers the sorting order <see cref="sortingOrder"/> whenever that order
/// or the number of renderers changes (not at start: until then they keep their own).
/// </summary>
public class SortingLayerSetter : Component
{
    public int sortingOrder;
    public SpriteRenderer?[] sprites = [];
    public ParticleRenderer?[] particles = [];
    public int spriteCount;
    public int ParticlesCount;
    public int lastSortingOrder;

    protected override void Start()
    {
        lastSortingOrder = sortingOrder;
        spriteCount = sprites?.Length ?? 0;
        ParticlesCount = particles?.Length ?? 0;
    }

    protected override void Update()
    {
        if (sortingOrder != lastSortingOrder)
        {
            ApplyToSprites();
            ApplyToParticles();
        }
        if ((sprites?.Length ?? 0) != spriteCount) ApplyToSprites();
        if ((particles?.Length ?? 0) != ParticlesCount) ApplyToParticles();
    }

    private void ApplyToSprites()
    {
        foreach (var r in sprites ?? [])
            if (EngineObject.IsAlive(r)) r!.SortingOrder = sortingOrder;
        spriteCount = sprites?.Length ?? 0;
        lastSortingOrder = sortingOrder;
    }

    private void ApplyToParticles()
    {
        foreach (var r in particles ?? [])
            if (EngineObject.IsAlive(r)) r!.SortingOrder = sortingOrder;
        ParticlesCount = particles?.Length ?? 0;
        lastSortingOrder = sortingOrder;
    }
}
