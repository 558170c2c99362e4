namespace Vuvuzod.Shell;

// The settings the start component copies in that belong to the multi-language texts.
public static partial class AppConst
{
    /// <summary>The language the start scene asks for (0: none).</summary>
    public static ZNLMutlitLangCode LangCode;

    /// <summary>The table of UI texts the start scene hands over.</summary>
    public static ZNLMultiLangConfig? MultiLangConfigUi;
}
