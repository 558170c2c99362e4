namespace Vuvuzod.Shell;

/// <summary>One key of the UI text table with its texts per language.</summary>
public sealed class ZNLMutilLangPair
{
    public string key = string.Empty;
    public ZNLMutilLangTuple[]? values;

    /// <summary>The text of the first tuple in <paramref name="langCode"/>, or null.</summary>
    public string? GetValue(ZNLMutlitLangCode langCode)
    {
        if (values is null) return null;
        foreach (var t in values)
            if (t is not null && t.langCode == langCode) return t.value;
        return null;
    }
}
