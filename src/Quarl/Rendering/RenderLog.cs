using System.Runtime.CompilerServices;

namespace Quarl;

/// <summary>Rendering's own error lines, tagged "[Render]"; <see cref="ErrorOnce"/> tells each problem of an object once.</summary>
public static class RenderLog
{
    private static readonly ConditionalWeakTable<object, HashSet<string>> s_told = new();

    public static void Error(string text)
    {
        string line = "[Render] " + text;
        RenderSystem.RaiseError(line);
    }

    /// <summary>Logs <paramref name="text"/> unless the same <paramref name="key"/> was already told about <paramref name="subject"/>.</summary>
    public static void ErrorOnce(object subject, string key, string text)
    {
        var set = s_told.GetOrCreateValue(subject);
        lock (set)
        {
            if (!set.Add(key)) return;
        }
        Error(text);
    }
}
