using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>A label showing "App {application version} Res {resource version}".</summary>
public sealed class ZNLUIAppVersion : Component
{
    /// <summary>The label; when empty, the text on the same object.</summary>
    public Text? m_text;
    /// <summary>Show the package's resource version instead of the data folder's.</summary>
    public bool m_isExtract;

    protected override void Start()
    {
        var label = EngineObject.IsAlive(m_text) ? m_text : GetComponent<Text>();
        if (label is null) return;
        string res = ZNLUtil.ZNLResFileMgr is ZNLResFileManager files
            ? (m_isExtract ? files.LocalResVersionInApp : files.LocalResVersion)
            : "0.0.0";
        label.Value = Format(AppInfo.Version, res);
    }

    /// <summary>The label's text: the application version padded with ".0" to three parts.</summary>
    public static string Format(string appVersion, string resVersion)
    {
        var parts = new List<string>(appVersion.Split('.'));
        while (parts.Count < 3) parts.Add("0");
        return $"App {string.Join('.', parts)} Res {resVersion}";
    }
}
