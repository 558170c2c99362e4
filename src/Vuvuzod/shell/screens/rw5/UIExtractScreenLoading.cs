using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Shell;

// RW5, not Vuvuzod.Shell like the rest of the folder: the client gives these screens a namespace of
// their own, and it stays whatever folder they sit in.
namespace RW5;

/// <summary>
/// The slide show of the extraction screen: pictures, titles and texts from the package's bundle
/// "sa_loading.quarl3d", moving on by itself or when the reader taps after a short wait.
/// </summary>
public sealed class UIExtractScreenLoading : Component
{
    /// <summary>The bundle of the slides, in the package folder.</summary>
    public const string BundleFileName = "sa_loading.quarl3d";

    public float m_autoSwitchTime = 3f;
    public float m_touchWaitTime = 1f;
    public Text? m_timeDesc;
    public Image? m_poster;
    public Text? m_title;
    public SceneObject? m_timeCore;
    public float m_timeInterval;
    public int m_index = 1;
    public int m_maxIndex;
    public List<string> m_textList = [];
    public List<string> m_titleList = [];
    public Color m_selectedColor;

    private Bundle? m_ab;

    /// <summary>The loaded slide-show bundle, or null when it could not be loaded.</summary>
    public Bundle? LoadedBundle => m_ab;

    protected override void Awake()
    {
        try
        {
            m_ab = Bundle.Open(ClientFolders.Package.PathOf(BundleFileName));
        }
        catch (Exception e) when (e is IOException or BundleException or UnauthorizedAccessException or FormatException)
        {
            m_ab = null;
        }
        if (m_ab is null) ZNLUtil.LogError(nameof(UIExtractScreenLoading), "UIExtractScreenLoading AssetBundle sa_loading.quarl3d null");
    }

    protected override void Start()
    {
        m_selectedColor = new Color(0x42 / 255f, 0xFF / 255f, 0xE2 / 255f, 0xFF / 255f);
        if (m_ab is not null && m_ab.Load<UILoadingTextConfig>(UILoadingTextConfig.DataTypeName) is { } config)
        {
            m_textList = config.GetTextList() ?? [];
            m_titleList = config.GetTitleList() ?? [];
            m_maxIndex = m_textList.Count;
        }
        Switch();
    }

    protected override void Update()
    {
        m_timeInterval += GameTime.DeltaTime;
        bool next = Input.GetPointerDown(0) ? m_timeInterval > m_touchWaitTime : m_timeInterval >= m_autoSwitchTime;
        if (!next) return;
        m_index++;
        Switch();
    }

    /// <summary>Shows slide <see cref="m_index"/>: its marker, text, title and picture.</summary>
    public void Switch()
    {
        m_timeInterval = 0f;
        if (m_index > m_maxIndex) m_index = 1;
        Settings.SetInt(AppConst.PlayerPrefsLoadingTimeIndex, m_index);
        if (m_timeCore is { } core && EngineObject.IsAlive(core))
        {
            for (int i = 1; i <= m_maxIndex; i++)
            {
                if (core.Transform.Find("Img_TimeLine_" + i) is not { } marker) continue;
                foreach (var image in marker.SceneObject.GetComponentsInChildren<Image>(true))
                    image.Color = i == m_index ? m_selectedColor : Color.White;
            }
        }
        if (m_timeDesc is { } desc && EngineObject.IsAlive(desc) && m_textList.Count >= m_index) desc.Value = m_textList[m_index - 1];
        if (m_title is { } title && EngineObject.IsAlive(title) && m_titleList.Count >= m_index) title.Value = m_titleList[m_index - 1];
        if (m_ab is not null && m_ab.Load<Sprite>("Loading_Img_" + m_index) is { } sprite && m_poster is { } poster && EngineObject.IsAlive(poster))
            poster.Sprite = sprite;
    }

    protected override void OnDestroy()
    {
        m_ab?.Unload(true);
        m_ab = null;
    }
}
