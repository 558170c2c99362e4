using Quarl;

namespace Vuvuzod.Shell;

/// <summary>What a host does before the first frame: open the package's start-up scenes.</summary>
public static class GameStartup
{
    /// <summary>
    /// Opens the scene bundle of the package (the start-up scenes run before anything is extracted) and checks
    /// that <paramref name="firstScene"/> is in it; false with the reason otherwise.
    /// </summary>
    public static bool OpenStartScenes(string packageFolder, string scenesBundle, string firstScene, out string failure)
    {
        failure = string.Empty;
        var path = Path.Combine(packageFolder, scenesBundle);
        if (Bundle.FindLoaded(scenesBundle) is null)
        {
            try { Bundle.Open(path); }
            catch (BundleException e)
            {
                failure = e.Message;
                return false;
            }
        }
        if (!SceneLoader.Exists(firstScene))
        {
            failure = $"the first scene '{firstScene}' is not in {path}";
            return false;
        }
        return true;
    }
}
