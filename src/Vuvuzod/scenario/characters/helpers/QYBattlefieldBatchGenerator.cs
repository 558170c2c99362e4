using System.Numerics;
using Quarl;

namespace Vuvuzod.Scenario.Characters;

/// <summary>The layout settings of the battlefield's batches of props (a grid of templates over a region); read by tools, nothing at run time.</summary>
public class QYBattlefieldBatchGenerator : Component
{
    public bool enableRendering = true;
    public SceneObject? template;
    public Vector2 regionSize = new(10f, 10f);
    public Vector2 templateSize = new(1f, 1f);
    public Vector2 rowCol = new(4f, 4f);
    public Transform? batchesRoot;
}
