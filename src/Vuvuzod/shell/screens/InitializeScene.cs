using System.Collections;
using System.Text.Json;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The view of the start-up scene: fits the display cut-out, shows the logo, on iOS first asks the version
/// server whether this build is under store review, starts the resource check and, once the Lua game is
/// initialised, preloads the font bundle and loads the first scene. A start-up that stops shows why.
/// </summary>
public sealed class InitializeScene : View
{
    public const string Tag = "InitializeScene";
    public const string VersionPath = "/version/auditing-info";

    /// <summary>Seconds the logo shows before the resource check.</summary>
    public float m_logoDisplayDuration = 3.5f;
    /// <summary>The version server of this scene (its path is fixed); empty: <see cref="VersionServerUrl"/>. Used on iOS only.</summary>
    public string m_versionServerUrl = string.Empty;

    /// <summary>The version server the program was pointed at.</summary>
    public static string VersionServerUrl { get; set; } = "http://127.0.0.1:6689";
    /// <summary>Where a start-up failure is written; hidden until then.</summary>
    public Text? m_messageText;
    public bool isRequestEnd;
    public List<string> m_listeningCmds = [NotiConst.LUA_GAME_INIT];

    private static InitializeScene? _self;
    private bool m_movingOn;

    /// <summary>The start-up scene last woken.</summary>
    public static InitializeScene? Current => EngineObject.IsAlive(_self) ? _self : null;

    protected override void Awake()
    {
        PlatformHooks.FitDisplayCutout?.Invoke();
        _self = this;
        RegisterMessage(this, m_listeningCmds);
        StartupSteps.StartupFailed += ShowFailure;
        if (m_messageText is { } t && EngineObject.IsAlive(t)) t.SceneObject.SetActive(StartupSteps.FailureMessage is not null);
        StartupSteps.Reach(StartupSteps.LogoShown, $"{m_logoDisplayDuration} s");
        StartupWarmUp.Begin((ZNLUtil.LuaManager as LuaManager)?.LuaState);
        if (AppInfo.ClientPlatform == AppPlatform.IPhone) ReqVersion();
        else StartTask(CheckExtractAfterLogo());
    }

    protected override void OnDestroy()
    {
        StartupWarmUp.End();
        StartupSteps.StartupFailed -= ShowFailure;
        RemoveMessage(this, m_listeningCmds);
        if (ReferenceEquals(_self, this)) _self = null;
    }

    private IEnumerator CheckExtractAfterLogo()
    {
        yield return new WaitSeconds(m_logoDisplayDuration);
        CheckExtract();
    }

    /// <summary>Starts the game manager's resource check.</summary>
    public void CheckExtract()
    {
        StartupWarmUp.End();
        if (ZNLUtil.GameManager is not GameManager game)
        {
            StartupSteps.Fail("the game manager is missing");
            return;
        }
        game.ZNLCheckExtractResource();
    }

    /// <summary>The platform services' answer to the network-error alert: ask again.</summary>
    public static void NetWorkErrorCb() => Current?.ReqVersion();

    /// <summary>Sends the version request unless an answer was accepted.</summary>
    public void ReqVersion()
    {
        if (isRequestEnd) return;
        StartTask(VersionRequest());
    }

    private IEnumerator VersionRequest()
    {
        using var request = HttpRequest.Get((m_versionServerUrl.Length > 0 ? m_versionServerUrl : VersionServerUrl).TrimEnd('/') + VersionPath);
        request.TimeoutSeconds = 10;
        yield return request.Send();
        string? cVer = null, problem = null;
        // An answer that is not the expected object cannot say whether the build is under review: it counts as
        // a failed request, and the reader is asked to try again.
        bool understood = request.IsSuccess && TryReadReviewVersion(request.ResponseText, out cVer, out problem);
        if (!understood)
        {
            ZNLUtil.LogError(Tag, "ios-----" + (request.IsSuccess ? "the answer is not understood: " + problem : request.Error));
            // The alert's button answers "AudioIOSNetWorkErrCb", which brings the request back here.
            PlatformHooks.ShowAlert?.Invoke(JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["Msg"] = "网络通讯异常,请重新连接",
                ["OkMethodName"] = "AudioIOSNetWorkErrCb",
            }));
            yield break;
        }
        if (isRequestEnd) yield break;
        isRequestEnd = true;
        ZNLUtil.Log(Tag, "--------" + cVer);
        AppConst.IsAppAudit = string.Equals(cVer, AppInfo.Version, StringComparison.Ordinal);
        yield return new WaitSeconds(m_logoDisplayDuration);
        CheckExtract();
    }

    /// <summary>Reads "cVer" from the URL-escaped JSON answer; false with the reason when it is not there.</summary>
    public static bool TryReadReviewVersion(string? answer, out string? cVer, out string problem)
    {
        cVer = null;
        problem = string.Empty;
        if (string.IsNullOrWhiteSpace(answer)) { problem = "it is empty"; return false; }
        string text = Uri.UnescapeDataString(answer.Replace('+', ' '));
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "it is not a JSON object"; return false; }
            if (!doc.RootElement.TryGetProperty("cVer", out var v)) { problem = "it has no \"cVer\""; return false; }
            cVer = v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
            return true;
        }
        catch (JsonException e)
        {
            problem = "it is not JSON (" + e.Message + ")";
            return false;
        }
    }

    public override void OnMessage(IMessage message)
    {
        if (message.Name != NotiConst.LUA_GAME_INIT || m_movingOn) return;
        m_movingOn = true;
        StartTask(FirstSceneMove.Run(this, null));
    }

    private void ShowFailure(string message)
    {
        if (m_messageText is not { } t || !EngineObject.IsAlive(t)) return;
        t.Value = "Start-up stopped\n" + message;
        t.SceneObject.SetActive(true);
    }
}
