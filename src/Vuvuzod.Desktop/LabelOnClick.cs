using Quarl;
using Quarl.UI;

namespace Vuvuzod.Desktop;

/// <summary>Sits on a button of the sample scene: a click puts <see cref="ClickedText"/> on the label and says so in the log.</summary>
public sealed class LabelOnClick : Component
{
    /// <summary>The label that changes.</summary>
    public Text? Label;

    /// <summary>What the label reads after a click.</summary>
    public string ClickedText = "clicked";

    /// <summary>How many clicks arrived.</summary>
    [NotSerialized] public int Clicks;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClicked);

    private void OnClicked()
    {
        Clicks++;
        if (Label is null || !EngineObject.IsAlive(Label)) return;
        Label.Value = ClickedText;
        EngineLog.Info($"label changed: {ClickedText} (click {Clicks})");
    }
}
