using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>Holds the current language and answers UI text lookups; a key without a text answers itself.</summary>
public sealed class ZNLMultiLangManager : Manager
{
    public const string Tag = "ZNLMultiLangManager";

    private ZNLMutlitLangCode m_langCode;

    /// <summary>The table of UI texts, or null.</summary>
    public ZNLMultiLangConfig? UIConfig { get; set; }

    /// <summary>The current language; a change empties the table's cache.</summary>
    public ZNLMutlitLangCode LangCode
    {
        get => m_langCode;
        set
        {
            if (value == m_langCode) return;
            UIConfig?.ClearCache();
            m_langCode = value;
        }
    }

    protected override void Start()
    {
        UIConfig = AppConst.MultiLangConfigUi;
        if (AppConst.LangCode != m_langCode)
        {
            UIConfig?.ClearCache();
            m_langCode = AppConst.LangCode;
        }
        UIConfig?.ClearCache();
    }

    /// <summary>Empties the table's cache.</summary>
    public void ClearConfigCaches() => UIConfig?.ClearCache();

    /// <summary>The text of <paramref name="key"/> in the current language, else the key (with an error line).</summary>
    public string GetUITextValue(string key)
    {
        if (UIConfig is null) return key;
        // Scripts can pass nil; it has no text, like any key the table lacks.
        if (key is not null && UIConfig.GetValue(key, m_langCode) is { } text) return text;
        string lang = Enum.IsDefined(m_langCode) ? m_langCode.ToString() : ((int)m_langCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ZNLUtil.LogError(Tag, "UI text key " + key + " is not set for lang " + lang);
        return key!; // nil goes back to the script as nil
    }

    /// <summary>The registered manager's text of <paramref name="key"/>; the key itself without a manager.</summary>
    public static string UI_TEXT(string key) =>
        AppFacade.Instance.GetManager<ZNLMultiLangManager>(ManagerName.ZNLMultiLang) is { } m ? m.GetUITextValue(key) : key;
}
