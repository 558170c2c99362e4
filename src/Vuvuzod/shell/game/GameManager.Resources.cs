using System.Collections;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// From the resource check to the running Lua game.
public partial class GameManager
{
    /// <summary>Starts the extraction check a frame from now; the start-up screen calls it after the logo.</summary>
    public void ZNLCheckExtractResource()
    {
        ZNLUtil.Log(Tag, "ZNLCheckExtractResource");
        StartTask(CheckExtractRoutine());
    }

    private IEnumerator CheckExtractRoutine()
    {
        yield return null;
        StartupSteps.Reach(StartupSteps.ResourceCheck, AppConst.IsAppAudit ? "store review: package files as they are" : null);
        if (!AppConst.IsAppAudit)
        {
            var files = facade.GetManager<ZNLResFileManager>(ManagerName.ZNLResFile);
            if (files is null)
            {
                StartupSteps.Fail("the resource file manager is missing");
                yield break;
            }
            if (files.CheckExtract())
            {
                if (string.IsNullOrEmpty(AppConst.ExtractResSceneName))
                {
                    StartupSteps.Reach(StartupSteps.Extracting, "in place");
                    files.ExtractResFilesFromAppContent((progress, speed, msg, error) =>
                    {
                        if (!string.IsNullOrEmpty(error))
                        {
                            StartupSteps.Fail($"the resources could not be extracted ({error}): {files.ErrorMessage}");
                            return;
                        }
                        if (progress >= 1f)
                        {
                            StartupSteps.Reach(StartupSteps.ExtractionDone);
                            OnResourceInited(null);
                        }
                    });
                }
                else
                {
                    StartupSteps.Reach(StartupSteps.Extracting, "scene " + AppConst.ExtractResSceneName);
                    LoadExtractionScene(AppConst.ExtractResSceneName);
                }
                yield break;
            }
            if (!string.IsNullOrEmpty(files.ErrorMessage))
            {
                // The error stays recorded in the file manager; the start-up must not sit on the logo.
                StartupSteps.Fail($"the resources cannot be checked ({files.ErrorMessage})");
                yield break;
            }
        }
        OnResourceInited(null);
    }

    private static void LoadExtractionScene(string name)
    {
        try { SceneLoader.Load(name); }
        catch (Exception e) when (e is SceneFileException or IOException or InvalidOperationException)
        {
            StartupSteps.Fail($"the extraction scene \"{name}\" cannot be loaded: {e.Message}");
        }
    }

    /// <summary>Initialises the resource manager, starts the Lua game, then runs <paramref name="action"/>.</summary>
    public void OnResourceInited(Action? action)
    {
        StartupAssets.Current.Initialize(AppConst.AssetDir, () =>
        {
            ZNLUtil.Log(Tag, "Initialize OK!!!");
            StartupSteps.Reach(StartupSteps.ResourcesInitialized);
            if (ZNLOnInitialize()) action?.Invoke();
        });
    }

    /// <summary>Starts the Lua game; false when it cannot start, and then the start-up has stopped.</summary>
    private bool ZNLOnInitialize()
    {
        var lua = Lua;
        lua?.ZNLInitStart();
        if (lua is { MainStarted: true }) StartupSteps.Reach(StartupSteps.LuaMainStarted);
        else
        {
            // Without its scripts the game is an empty screen that never moves on: the start-up stops here.
            string why = lua is null ? "there is no Lua manager" : lua.DescribeStartFailure();
            ZNLUtil.LogError(Tag, "The Lua game did not start: " + why);
            StartupSteps.Fail("the Lua game cannot start: " + why);
            // The logo screen says why; any other screen (the extraction's, a restarted game's) is covered by the reason.
            if (InitializeScene.Current is null) StartupFailureScreen.Show(StartupSteps.FailureMessage!);
            return false;
        }
        MarkInitialized();
        StartupSteps.Reach(StartupSteps.GameInitialized);
        facade.SendMessageCommand(NotiConst.LUA_GAME_INIT, null);
        return true;
    }
}
