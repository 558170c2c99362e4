namespace Vuvuzod.Shell;

/// <summary>One language's text of a key.</summary>
public sealed class ZNLMutilLangTuple
{
    public ZNLMutlitLangCode langCode;
    public string? value;
}
