/*
 * Reading either world's Space calls EnsureInstalled, which gets Step hooked into the engine's
 * fixed step; stopping the engine empties both worlds.
 */
namespace Quarl.Physics;

/// <summary>Runs both trigger worlds on every fixed step of every world, after FixedUpdate.</summary>
internal static class PhysicsStage
{
    /// <summary>
    /// Stays true when the engine stops, so a restart doesn't subscribe the handlers twice.
    /// </summary>
    private static bool s_subscribed;
    private static bool s_installed;

    public static void EnsureInstalled()
    {
        if (!s_subscribed)
        {
            s_subscribed = true;
            Engine.Started += Install;
            Engine.Stopping += OnStopping;
        }
        // A first use while the engine runs can't wait for Started.
        if (!s_installed && Engine.IsRunning) Install();
    }

    private static void Install()
    {
        s_installed = true;
        Engine.AddFixedStepHook(Step);
    }

    private static void Step()
    {
        Physics2D.Step();
        Physics3D.Step();
    }

    private static void OnStopping()
    {
        s_installed = false;
        // Reset also forgets ignored layer pairs.
        Physics2D.Reset();
        Physics3D.Reset();
    }
}
