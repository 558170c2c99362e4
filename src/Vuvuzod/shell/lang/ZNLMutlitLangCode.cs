namespace Vuvuzod.Shell;

/// <summary>Languages, numbered by telephone country code; 0 names none.</summary>
public enum ZNLMutlitLangCode
{
    USA = 1,
    CN = 86,
    HK = 852,
    TW = 886,
}
