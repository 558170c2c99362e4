using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The start component of the first scene: keeps itself as the one start component, copies the scene's
/// names and language settings into <see cref="AppConst"/> and starts the facade.
/// </summary>
public sealed class Main : Component
{
    public string m_initialSceneName = "Start";
    public string m_extractResSceneName = string.Empty;
    public string m_firstSceneName = string.Empty;
    public ZNLMutlitLangCode m_langCode;
    /// <summary>The UI text table as a JSON text asset (the editor's data asset).</summary>
    public TextAsset? m_multiLangUIConfig;
    public Component? m_reporter;
    public bool m_luaDebugMode = true;
    public int m_luaLogLevel = 20;
    public bool m_testExtractAndUpdate;
    public string[] m_luaDebugStartCommands = [];

    private static Main? s_singleton;

    /// <summary>The start component that woke first.</summary>
    public static Main? Singleton => EngineObject.IsAlive(s_singleton) ? s_singleton : null;

    protected override void Awake()
    {
        if (Singleton is { } other && !ReferenceEquals(other, this))
        {
            EngineObject.DestroyImmediate(SceneObject);
            return;
        }
        s_singleton = this;
        StartupSteps.Reset();
        AppConst.SetIs64Bit();
        AppConst.InitialSceneName = m_initialSceneName;
        AppConst.ExtractResSceneName = m_extractResSceneName;
        AppConst.FirstSceneName = m_firstSceneName;
        AppConst.LangCode = m_langCode;
        AppConst.MultiLangConfigUi = ReadLanguageTable(m_multiLangUIConfig);
        AppConst.s_reporter = m_reporter;
        AppConst.SetReporterEnabled(false);
        StartupSteps.Reach(StartupSteps.FacadeStarted, $"initial {m_initialSceneName}, extraction {m_extractResSceneName}, first {m_firstSceneName}");
        AppFacade.Instance.RegisterCommand(NotiConst.START_UP, static () => new StartUpCommand());
        AppFacade.Instance.StartUp();
    }

    private static ZNLMultiLangConfig? ReadLanguageTable(TextAsset? asset)
    {
        if (!EngineObject.IsAlive(asset)) return null;
        try { return ZNLMultiLangConfig.FromJson(asset!.Text, asset.Name); }
        catch (FormatException e)
        {
            ZNLUtil.LogError(nameof(Main), e.Message);
            return null;
        }
    }
}
