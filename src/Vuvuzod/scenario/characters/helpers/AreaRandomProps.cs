using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Shows a random choice of its props when it starts: each one with a chance of one half, then, while
/// fewer than <see cref="minCount"/> show, more draws (which may pick a prop that already shows).
/// </summary>
public class AreaRandomProps : Component
{
    public SceneObject?[] propsList = [];
    public int currentCount;
    public int minCount = 2;

    protected override void Start()
    {
        currentCount = 0;
        if (propsList is not { Length: > 0 })
        {
            ZNLUtil.ZNLLogError(this, "No props to pick from");
            return;
        }
        foreach (var prop in propsList)
        {
            bool show = QRandom.Range(0, 10) > 4;
            if (!EngineObject.IsAlive(prop)) continue;
            prop!.SetActive(show);
            if (show) currentCount++;
        }
        for (int n = currentCount; n < minCount; n++)
        {
            var prop = propsList[QRandom.Range(0, propsList.Length)];
            if (EngineObject.IsAlive(prop)) prop!.SetActive(true);
        }
    }
}
