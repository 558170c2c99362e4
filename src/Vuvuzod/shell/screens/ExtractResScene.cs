using System.Collections;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The view of the extraction scene: copies the package's newer resources to the data folder with a
/// progress bar, then initialises the game and moves on to the first scene. A failed extraction says so.
/// </summary>
public sealed class ExtractResScene : View
{
    public Slider? m_ProgressBar;
    public Text? m_textProgressBar;
    public Text? m_textProgressInfo;
    public Text? m_iosTextProgressInfoTip;
    public Image? m_Logo;
    public int textDotCount;
    public string iOS_ProgressInfoStr = "Preparing";
    public string progressInfoStr = "Unpacking resources (no data used)";

    private bool m_isDone;

    /// <summary>Always true.</summary>
    public static bool IsShowLogo() => true;

    protected override void Awake()
    {
        m_isDone = false;
        // Listen first: the extraction can be refused, or the start-up stop, before Awake returns.
        StartupSteps.StartupFailed += ShowFailure;
        if (ZNLUtil.ZNLResFileMgr is not ZNLResFileManager files)
        {
            StartupSteps.Fail("the resource file manager is missing");
            return;
        }
        files.EnableSendFacadeMessage = true;
        files.ExtractResFilesFromAppContent(OnProgress);
        if (m_Logo is { } logo && EngineObject.IsAlive(logo)) logo.SceneObject.SetActive(true);
    }

    protected override void Start()
    {
        if (AppConst.IsAppAudit)
        {
            SetActive(m_iosTextProgressInfoTip, true);
            SetInfo(iOS_ProgressInfoStr);
            if (m_ProgressBar is { } bar && EngineObject.IsAlive(bar)) bar.SceneObject.SetActive(false);
            StartTask(DotsEverySecond());
        }
        else
        {
            SetActive(m_iosTextProgressInfoTip, false);
            SetInfo(progressInfoStr);
        }
        // A stop already reported keeps its message over the progress line.
        if (StartupSteps.FailureMessage is { } failure) ShowFailure(failure);
    }

    private IEnumerator DotsEverySecond()
    {
        // The dots stop once the start-up has stopped, so they do not cover its message.
        while (StartupSteps.FailureMessage is null)
        {
            UpdateProgressInfoText();
            yield return new WaitSeconds(1f);
        }
    }

    /// <summary>The store-review info line with one, two, three, one, ... dots.</summary>
    public void UpdateProgressInfoText()
    {
        textDotCount++;
        SetInfo(iOS_ProgressInfoStr + new string('.', textDotCount));
        if (textDotCount > 2) textDotCount = 0;
    }

    private void OnProgress(float progress, float speed, string? msg, string? errMsg)
    {
        SetBarProgress(progress * 0.9f);
        if (!string.IsNullOrEmpty(errMsg))
        {
            var files = ZNLUtil.ZNLResFileMgr as ZNLResFileManager;
            StartupSteps.Fail($"the resources could not be extracted ({errMsg}): {files?.ErrorMessage}");
            return;
        }
        if (progress >= 1f && !m_isDone)
        {
            m_isDone = true;
            StartupSteps.Reach(StartupSteps.ExtractionDone);
            StartTask(HandOver());
        }
    }

    private IEnumerator HandOver()
    {
        yield return null;
        if (ZNLUtil.GameManager is not GameManager game)
        {
            StartupSteps.Fail("the game manager is missing");
            yield break;
        }
        game.OnResourceInited(() => StartTask(FirstSceneMove.Run(this, () => SetBarProgress(1f))));
    }

    /// <summary>The bar's value and its percentage, cut to a whole number.</summary>
    public void SetBarProgress(float progress)
    {
        if (m_ProgressBar is { } bar && EngineObject.IsAlive(bar)) bar.Value = progress;
        if (m_textProgressBar is { } t && EngineObject.IsAlive(t)) t.Value = ((int)(progress * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    public void TestProgress0() => SetBarProgress(0f);
    public void TestProgress50() => SetBarProgress(0.5f);
    public void TestProgress100() => SetBarProgress(1f);

    private void SetInfo(string text)
    {
        if (m_textProgressInfo is { } t && EngineObject.IsAlive(t)) t.Value = text;
    }

    private static void SetActive(Component? c, bool on)
    {
        if (c is not null && EngineObject.IsAlive(c)) c.SceneObject.SetActive(on);
    }

    private void ShowFailure(string message) => SetInfo("Extraction stopped: " + message);

    protected override void OnDestroy()
    {
        StartupSteps.StartupFailed -= ShowFailure;
        if (ZNLUtil.ZNLResFileMgr is ZNLResFileManager files) files.EnableSendFacadeMessage = false;
    }
}
