using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Shell;

/// <summary>
/// The screen a start-up that stopped after its own screens were gone shows: the first scene is loaded, yet
/// cannot run. It covers that scene with the reason, in the start-up screen's colours, above everything else.
/// </summary>
public static class StartupFailureScreen
{
    public const string ObjectName = "StartupFailure";

    /// <summary>Shows <paramref name="message"/> over the current scene (replacing a message shown before).</summary>
    public static Text Show(string message)
    {
        if (SceneObject.Find(ObjectName) is { } old) EngineObject.DestroyImmediate(old);
        var root = new SceneObject(ObjectName);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = short.MaxValue;

        var backdrop = Child(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.AddComponent<Image>().Color = new Color(0x10 / 255f, 0x18 / 255f, 0x20 / 255f);

        var text = Child(root, "Message", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1160, 640)).AddComponent<Text>();
        text.FontSize = 22;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = new Color(0xFF / 255f, 0x6B / 255f, 0x5B / 255f);
        text.Value = "Start-up stopped\n" + message;
        return text;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent.Transform, keepWorld: false);
        rect.SetLayout(anchorMin, anchorMax, new Vector2(0.5f), size, position);
        return obj;
    }
}
