using Quarl;

namespace Vuvuzod.Desktop;

/// <summary>
/// Acts on log lines for scripted runs: takes a screenshot of the frame in which a line holding a text
/// first appears, and quits after the frame in which the quit text appears.
/// </summary>
public static class LogTriggers
{
    public static void Install(IReadOnlyList<(string Text, string Path)> screenshots, string? quitOn)
    {
        if (screenshots.Count == 0 && quitOn is null) return;
        var waiting = new List<(string Text, string Path)>(screenshots);
        EngineLog.Message += (_, line) =>
        {
            lock (waiting)
            {
                for (int i = 0; i < waiting.Count; i++)
                {
                    if (!line.Contains(waiting[i].Text, StringComparison.Ordinal)) continue;
                    Engine.RequestScreenshot(waiting[i].Path);
                    Console.Out.WriteLine($"vuvuzod: screenshot {Path.GetFullPath(waiting[i].Path)} (at \"{waiting[i].Text}\")");
                    waiting.RemoveAt(i);
                    break;
                }
            }
            if (quitOn is not null && line.Contains(quitOn, StringComparison.Ordinal)) AppInfo.Quit();
        };
    }
}
